namespace Nearmiss.Platform.Core;

/// <summary>The scene catalogue and loader: by build index or name, at once or in the background.</summary>
public static class SceneManager
{
    private static readonly SortedDictionary<int, SceneDefinition> Catalogue = new();

    /// <summary>Raised after a scene has been built and activated.</summary>
    public static event Action<Scene> sceneLoaded;

    internal static Scene activeScene;
    internal static Scene persistentScene;
    internal static Scene buildingScene;
    private static int _pendingIndex = -1;
    private static AsyncOperation _async;

    /// <summary>Time given to a background load per frame, in milliseconds of build work.</summary>
    public static double BackgroundBudgetMilliseconds = 4.0;

    public static int sceneCountInBuildSettings => Catalogue.Count;

    public static void Register(int buildIndex, SceneDefinition definition) => Catalogue[buildIndex] = definition;

    public static void ClearCatalogue() => Catalogue.Clear();

    public static bool TryGetBuildIndex(string name, out int index)
    {
        foreach (var kv in Catalogue)
            if (string.Equals(kv.Value.Name, name, StringComparison.OrdinalIgnoreCase)) { index = kv.Key; return true; }
        index = -1;
        return false;
    }

    public static string NameOf(int buildIndex) => Catalogue.TryGetValue(buildIndex, out var d) ? d.Name : null;

    public static IEnumerable<(int index, string name)> Entries
    {
        get { foreach (var kv in Catalogue) yield return (kv.Key, kv.Value.Name); }
    }

    public static Scene GetActiveScene() => activeScene;

    /// <summary>Loads at the end of this frame, replacing every non-persistent object.</summary>
    public static void LoadScene(int buildIndex)
    {
        if (!Catalogue.ContainsKey(buildIndex)) { Log.Error($"Scene with build index {buildIndex} is not in the catalogue"); return; }
        _pendingIndex = buildIndex;
    }

    public static void LoadScene(string name)
    {
        if (TryGetBuildIndex(name, out int i)) LoadScene(i);
        else Log.Error($"Scene '{name}' couldn't be loaded because it is not in the catalogue");
    }

    /// <summary>Builds the scene over several frames; the old scene keeps running until it is ready.</summary>
    public static AsyncOperation LoadSceneAsync(int buildIndex)
    {
        if (!Catalogue.TryGetValue(buildIndex, out var def)) { Log.Error($"Scene with build index {buildIndex} is not in the catalogue"); return null; }
        if (_async != null) { Log.Warning("A background scene load is already running; the new request waits for it"); }
        var op = new AsyncOperation { buildIndex = buildIndex, scene = new Scene(def.Name, buildIndex) };
        op.steps = def.Build(op.scene).GetEnumerator();
        _async ??= op;
        return op;
    }

    public static AsyncOperation LoadSceneAsync(string name)
        => TryGetBuildIndex(name, out int i) ? LoadSceneAsync(i) : null;

    /// <summary>Loads immediately (used at boot and by tests; game code uses <see cref="LoadScene(int)"/>).</summary>
    public static Scene LoadSceneNow(int buildIndex)
    {
        if (!Catalogue.TryGetValue(buildIndex, out var def)) { Log.Error($"Scene with build index {buildIndex} is not in the catalogue"); return null; }
        var scene = new Scene(def.Name, buildIndex);
        using (Engine.DeferActivation())
        {
            var previous = buildingScene;
            buildingScene = scene;
            try
            {
                foreach (var _ in def.Build(scene)) { }
            }
            finally { buildingScene = previous; }
            // The old scene goes before the new one wakes, as a replacement load does.
            SwapIn(scene);
        }
        FinishLoad(scene);
        return scene;
    }

    private static void SwapIn(Scene scene)
    {
        var old = activeScene;
        if (old != null) Engine.UnloadScene(old);
        activeScene = scene;
        scene.isLoaded = true;
    }

    private static void FinishLoad(Scene scene)
    {
        Time.levelLoadTime = Time.time;
        try { sceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "sceneLoaded handler"); }
    }

    /// <summary>Called by the engine at the end of each frame.</summary>
    internal static void ProcessPending()
    {
        if (_async != null) StepBackground();
        if (_pendingIndex >= 0)
        {
            int idx = _pendingIndex;
            _pendingIndex = -1;
            LoadSceneNow(idx);
        }
    }

    private static void StepBackground()
    {
        var op = _async;
        if (op.progress < 0.9f)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var previous = buildingScene;
            buildingScene = op.scene;
            using (Engine.DeferActivation(op.scene))
            {
                try
                {
                    // At least one step per frame, more while the budget lasts.
                    do
                    {
                        if (!op.steps.MoveNext()) { op.progress = 0.9f; break; }
                        op.progress = Math.Clamp(op.steps.Current, 0f, 1f) * 0.9f;
                        if (op.progress >= 0.9f) op.progress = 0.899f;
                    } while (sw.Elapsed.TotalMilliseconds < BackgroundBudgetMilliseconds);
                }
                finally { buildingScene = previous; }
            }
            return;
        }
        if (!op.allowSceneActivation) return;
        _async = null;
        using (Engine.DeferActivation())
        {
            Engine.AdoptDeferred(op.scene);
            SwapIn(op.scene);
        }
        op.progress = 1f;
        op.isDone = true;
        FinishLoad(op.scene);
        op.RaiseCompleted();
    }

    internal static void Reset()
    {
        sceneLoaded = null;
        _pendingIndex = -1;
        _async = null;
        activeScene = new Scene("Untitled", -1) { isLoaded = true };
        persistentScene = new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
        buildingScene = null;
    }

    internal static void MarkPersistent(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        var root = go.transform.root.gameObject;
        Engine.MoveToScene(root, persistentScene);
    }

    internal static bool IsLoaded(Scene s) => s == activeScene || s == persistentScene;
}
