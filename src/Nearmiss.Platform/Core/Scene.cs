namespace Nearmiss.Platform.Core;

/// <summary>A loaded (or loading) scene: the objects created while it was built or active.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> objects = new(256);

    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    internal bool unloading;
    public int ObjectCount => objects.Count;

    /// <summary>Objects of this scene without a parent.</summary>
    public GameObject[] GetRootGameObjects()
    {
        var list = new List<GameObject>();
        foreach (var go in objects) if (go.transform.parent == null && !go.destroyed) list.Add(go);
        return list.ToArray();
    }

    public override string ToString() => $"{name} ({buildIndex})";
}

/// <summary>
/// How a scene is made: a sequence of build steps, each yielding the fraction done so far.
/// Loading at once runs all steps in one go; loading in the background runs a few per frame.
/// </summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Func<Scene, IEnumerable<float>> build) { Name = name; Build = build; }

    public SceneDefinition(string name, Action<Scene> build) : this(name, s => Once(s, build)) { }

    public string Name { get; }
    public Func<Scene, IEnumerable<float>> Build { get; }

    private static IEnumerable<float> Once(Scene s, Action<Scene> build)
    {
        build(s);
        yield return 1f;
    }
}

/// <summary>Progress of a background scene load.</summary>
public sealed class AsyncOperation
{
    internal IEnumerator<float>? steps;
    // Both given when the load is requested.
    internal SceneDefinition definition = null!;
    internal Scene scene = null!;
    internal int buildIndex;
    internal bool built;

    /// <summary>0..1; reaches 0.9 when built, 1 once the scene is active.</summary>
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>When false the load stops at 0.9 until it is set again.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;

    internal void RaiseCompleted()
    {
        try { completed?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "Scene load completion handler"); }
    }
}
