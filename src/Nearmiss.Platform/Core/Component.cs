using System.Diagnostics.CodeAnalysis;

namespace Nearmiss.Platform.Core;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    [NonSerialized] internal GameObject gameObjectRef = null!; // attached by the engine right after construction
    [NonSerialized] internal bool awakeCalled;
    [NonSerialized] internal bool enabledCalled;

    public GameObject gameObject { get => gameObjectRef; internal set => gameObjectRef = value; }
    public Transform transform => gameObjectRef.transform;

    public override string name { get => gameObjectRef?.name ?? ""; set { if (gameObjectRef != null) gameObjectRef.name = value; } }
    public string tag { get => gameObjectRef.tag; set => gameObjectRef.tag = value; }
    public bool CompareTag(string t) => gameObjectRef.tag == t;

    /// <summary>Whether the engine should treat this component as switched on (behaviours add a flag).</summary>
    internal virtual bool EnabledFlag => true;

    public T? GetComponent<T>() where T : class => gameObjectRef.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObjectRef.GetComponent(t);
    public bool TryGetComponent<T>([NotNullWhen(true)] out T? c) where T : class => gameObjectRef.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => gameObjectRef.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObjectRef.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObjectRef.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObjectRef.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObjectRef.GetComponentsInParent<T>(includeInactive);
    public void SendMessage(string method, object? value = null) => gameObjectRef.SendMessage(method, value);
    public void BroadcastMessage(string method, object? value = null) => gameObjectRef.BroadcastMessage(method, value);

    /// <summary>Runs once, when the object is first active (at creation, copy or first activation).</summary>
    protected internal virtual void Awake() { }
    /// <summary>Runs each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Runs each time the component stops being active and enabled.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Runs when the component or its object is destroyed (only if it had woken).</summary>
    protected internal virtual void OnDestroy() { }
}
