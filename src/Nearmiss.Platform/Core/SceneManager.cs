namespace Nearmiss.Platform.Core;

/// <summary>The scene catalogue and loader: by build index or name, at once or in the background.</summary>
public static class SceneManager
{
    private static readonly SortedDictionary<int, SceneDefinition> Catalogue = new();
    private static readonly Queue<AsyncOperation> Waiting = new();

    /// <summary>Raised after a scene has been built and activated.</summary>
    public static event Action<Scene>? sceneLoaded;

    // Both set by Reset, which the engine runs before anything else.
    internal static Scene activeScene = null!;
    internal static Scene persistentScene = null!;
    internal static Scene? buildingScene;
    private static int _pendingIndex = -1;
    private static AsyncOperation? _async;

    /// <summary>
    /// Extra build time a background load may take per frame, in milliseconds. At 0 (the default)
    /// it runs exactly one build step per frame, so headless runs repeat frame for frame.
    /// </summary>
    public static double BackgroundBudgetMilliseconds = 0.0;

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

    public static string? NameOf(int buildIndex) => Catalogue.TryGetValue(buildIndex, out var d) ? d.Name : null;

    public static IEnumerable<(int index, string name)> Entries
    {
        get { foreach (var kv in Catalogue) yield return (kv.Key, kv.Value.Name); }
    }

    public static Scene GetActiveScene() => activeScene;

    /// <summary>True while a background load is building or waiting to activate.</summary>
    public static bool IsLoadingInBackground => _async != null;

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

    /// <summary>
    /// Builds the scene over several frames while the old scene keeps running; progress rises to 0.9
    /// as the build steps run and to 1 when the scene replaces the old one. A second request waits
    /// for the first.
    /// </summary>
    public static AsyncOperation? LoadSceneAsync(int buildIndex)
    {
        if (!Catalogue.TryGetValue(buildIndex, out var def)) { Log.Error($"Scene with build index {buildIndex} is not in the catalogue"); return null; }
        var op = new AsyncOperation { buildIndex = buildIndex, scene = new Scene(def.Name, buildIndex), definition = def };
        if (_async == null) _async = op;
        else Waiting.Enqueue(op);
        return op;
    }

    public static AsyncOperation? LoadSceneAsync(string name)
    {
        if (TryGetBuildIndex(name, out int i)) return LoadSceneAsync(i);
        Log.Error($"Scene '{name}' couldn't be loaded because it is not in the catalogue");
        return null;
    }

    /// <summary>Loads immediately (used at boot and by tests; game code uses <see cref="LoadScene(int)"/>).</summary>
    public static Scene? LoadSceneNow(int buildIndex)
    {
        if (!Catalogue.TryGetValue(buildIndex, out var def)) { Log.Error($"Scene with build index {buildIndex} is not in the catalogue"); return null; }
        var scene = new Scene(def.Name, buildIndex);
        using (Engine.DeferActivation())
        {
            var previous = buildingScene;
            buildingScene = scene;
            try
            {
                using var steps = def.Build(scene).GetEnumerator();
                while (steps.MoveNext()) { }
            }
            catch (Exception e) { Log.Exception(e, $"Building scene '{def.Name}'"); }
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
        if (old != null)
        {
            // Objects made by OnDisable/OnDestroy while the old scene goes away join the new one.
            var previous = buildingScene;
            buildingScene = scene;
            try { Engine.UnloadScene(old); }
            finally { buildingScene = previous; }
        }
        activeScene = scene;
        scene.isLoaded = true;
    }

    private static void FinishLoad(Scene scene)
    {
        Time.levelLoadTimeD = Time.timeD;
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
        var op = _async!; // only called while a load runs
        if (!op.built)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            var previous = buildingScene;
            buildingScene = op.scene;
            using (Engine.DeferActivation(op.scene))
            {
                try
                {
                    op.steps ??= op.definition.Build(op.scene).GetEnumerator();
                    do
                    {
                        if (!op.steps.MoveNext()) { op.built = true; break; }
                        // Build steps report 0..1; the last tenth is the switch-over.
                        op.progress = MathF.Min(Math.Clamp(op.steps.Current, 0f, 1f) * 0.9f, 0.899f);
                    } while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < BackgroundBudgetMilliseconds);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"Building scene '{op.scene.name}' in the background");
                    op.built = true;
                }
                finally { buildingScene = previous; }
            }
            if (op.built) { op.progress = 0.9f; op.steps?.Dispose(); }
            return;
        }
        if (!op.allowSceneActivation) return;
        _async = Waiting.Count > 0 ? Waiting.Dequeue() : null;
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
        Waiting.Clear();
        BackgroundBudgetMilliseconds = 0.0;
        activeScene = new Scene("Untitled", -1) { isLoaded = true };
        persistentScene = new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
        buildingScene = null;
    }

    internal static void MarkPersistent(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null || go.destroyed) return;
        var root = go.transform.root.gameObject;
        Engine.MoveToScene(root, persistentScene);
    }

    internal static bool IsLoaded(Scene s) => s == activeScene || s == persistentScene;
}
