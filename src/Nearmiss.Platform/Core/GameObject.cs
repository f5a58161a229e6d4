/*
 * Models a scene object as a list of components around the transform it is made with, and searches
 * that list and the hierarchy. The constructor lists the transform before Engine registers the
 * object; later components go through AttachComponent. Lookups skip components flagged destroyed.
 * Active state has two parts: the object's own flag, set here, and a cached hierarchy result that
 * this class only reads and asks Engine to refresh.
 */
using System.Diagnostics.CodeAnalysis;

namespace Nearmiss.Platform.Core;

/// <summary>A scene object: name, tag, layer, active flag, one transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform is at index 0, since the constructor adds it first; the others follow in the
    /// order they were attached.
    /// </summary>
    [NonSerialized] internal readonly List<Component> components = new(4);
    [NonSerialized] internal Scene scene = null!; // joins a scene as it is made
    [NonSerialized] private bool _activeSelf = true;
    [NonSerialized] internal bool activeInHierarchyCache;
    [NonSerialized] internal bool deferredActivation;
    private int _layer;

    public string tag = "Untagged";

    public GameObject(string name = "GameObject") : this(name, true) { }

    internal GameObject(string name, bool register)
    {
        this.name = name;
        // Linked by hand instead of through AttachComponent, so Engine.OnComponentAdded is not
        // called for the transform.
        transform = new Transform { gameObject = this };
        components.Add(transform);
        if (register) Engine.RegisterObject(this);
    }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    public Transform transform { get; }

    public Scene Scene => scene;

    public int layer
    {
        get => _layer;
        set
        {
            // A layer is used as one bit of a 32-bit mask (LayerMask.GetMask). Layer 32 would pass
            // for layer 0, as 1 << 32 equals 1 << 0 in C#, so a bad value is logged and the old
            // one stays.
            if (value < 0 || value > 31) { Log.Error($"Layer {value} is outside 0..31; kept {_layer} on {name}"); return; }
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;
    /// <summary>
    /// A destroyed object counts as inactive even while the cached flag is still true.
    /// </summary>
    public bool activeInHierarchy => activeInHierarchyCache && !destroyed;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Stored before the refresh, which is given only the transform and not the new value.
        _activeSelf = value;
        Engine.RefreshActivation(transform);
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        // A second transform would be in the component list while the transform property still
        // returned the first.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"Cannot add {type.Name} as a component");
        // The component's constructor runs before gameObject is set, so it cannot reach its object
        // yet.
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        // Comes last so that Engine gets a component that already has its object and is found by
        // GetComponent.
        Engine.OnComponentAdded(c);
    }

    /// <summary>
    /// T may be an interface or a base class; the earliest attached match that is not destroyed
    /// wins, and null means none.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components) if (c is T t && !c.destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => FindInChildren<T>(transform, includeInactive);

    /// <summary>
    /// Searches depth first, the object itself before its children. If A has children B and D, and
    /// B has child C, the order is A, B, C, D, so a match on C beats one on D. Without
    /// includeInactive an inactive object ends the search of its whole branch.
    /// </summary>
    private static T? FindInChildren<T>(Transform t, bool includeInactive) where T : class
    {
        if (!includeInactive && !t.gameObject.activeInHierarchy) return null;
        var own = t.gameObject.GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FindInChildren<T>(t.GetChild(i), includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(transform, includeInactive, results);
    }

    /// <summary>
    /// Uses the order and pruning of FindInChildren. It only appends, because the recursive calls
    /// share one list, which the public method clears once.
    /// </summary>
    private static void CollectInChildren<T>(Transform t, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !t.gameObject.activeInHierarchy) return;
        foreach (var c in t.gameObject.components) if (c is T x && !c.destroyed) results.Add(x);
        for (int i = 0; i < t.childCount; i++) CollectInChildren(t.GetChild(i), includeInactive, results);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            // An inactive object is passed over but the climb goes on, since its parent can still
            // be active.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (Transform? t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            foreach (var c in t.gameObject.components) if (c is T x && !c.destroyed) list.Add(x);
        }
        return list.ToArray();
    }

    // ---- messages ---------------------------------------------------------------------------

    /// <summary>Calls the named method on every behaviour of this object; nobody handling it is fine.</summary>
    public void SendMessage(string methodName, object? value = null) => Messages.Send(this, methodName, value, false);

    /// <summary>Calls the named method on this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null) => Messages.Send(this, methodName, value, true);

    /// <summary>Calls the named method on this object and each of its ancestors.</summary>
    public void SendMessageUpwards(string methodName, object? value = null)
    {
        // Messages.Send without children does not check activity, so inactive ancestors get the
        // message too. The parent is read after the handlers ran, so a handler that moves the
        // object changes the route.
        for (Transform? t = transform; t != null; t = t.parent) Messages.Send(t.gameObject, methodName, value, false);
    }

    // ---- lookups ----------------------------------------------------------------------------

    /// <summary>First active object with this name (a path "a/b" walks children).</summary>
    public static GameObject? Find(string name) => Engine.FindByName(name);

    public static GameObject? FindWithTag(string tag) => Engine.FindByTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => Engine.FindByTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.FindAllByTag(tag);
}
