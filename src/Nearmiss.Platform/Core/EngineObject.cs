using System.Diagnostics.CodeAnalysis;

namespace Nearmiss.Platform.Core;

/// <summary>Marks a private field that is copied when an object is copied.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object
/// reports itself gone; <c>if (obj)</c> is false for null and for destroyed objects.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    [NonSerialized] private int _instanceId = Interlocked.Increment(ref _nextId);
    [NonSerialized] internal bool destroyed;
    [NonSerialized] internal bool destroyPending;

    public virtual string name { get; set; } = "";

    public int GetInstanceID() => _instanceId;

    /// <summary>True once the object was destroyed (at the end of the frame Destroy was called in).</summary>
    public bool IsDestroyed => destroyed;

    public static implicit operator bool([NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>True for a live object; false for null and destroyed ones.</summary>
    public static bool Alive([NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Destroys at the end of this frame (or after a delay in game seconds).</summary>
    public static void Destroy(EngineObject obj, float delay = 0f) => Engine.Destroy(obj, delay);

    public static void DestroyImmediate(EngineObject obj) => Engine.DestroyNow(obj);

    public static void DontDestroyOnLoad(EngineObject obj) => SceneManager.MarkPersistent(obj);

    public static T? Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, null, null, false);

    public static T? Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, null, null, worldPositionStays);

    public static T? Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
        => Cloner.Instantiate(original, null, position, rotation, true);

    public static T? Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
        => Cloner.Instantiate(original, parent, position, rotation, true);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => name;
}
