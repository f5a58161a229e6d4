/*
 * Records the order in which the engine calls a behaviour's lifecycle methods. The entries of all
 * probes go into one static list, so a test can compare the order across objects as well as within
 * one.
 */
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Tests;

/// <summary>Writes every callback it receives to a shared journal as "name.Callback".</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Being static, it outlives a single probe or world; entries stay until a caller clears them.
    /// </summary>
    public static readonly List<string> Journal = new();
    public Action<Probe> onUpdate;

    private string Tag(string what) => $"{name}.{what}";

    protected internal override void Awake() => Journal.Add(Tag("Awake"));
    protected internal override void OnEnable() => Journal.Add(Tag("OnEnable"));
    protected internal override void Start() => Journal.Add(Tag("Start"));
    protected internal override void FixedUpdate() => Journal.Add(Tag("FixedUpdate"));
    /// <summary>
    /// The entry is written before the hook runs, so whatever the hook causes is journalled after
    /// this Update.
    /// </summary>
    protected internal override void Update() { Journal.Add(Tag("Update")); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Journal.Add(Tag("LateUpdate"));
    protected internal override void OnDisable() => Journal.Add(Tag("OnDisable"));
    protected internal override void OnDestroy() => Journal.Add(Tag("OnDestroy"));
}
