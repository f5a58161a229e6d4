/*
 * Holds the running world as static state and drives it one frame at a time. New components are
 * woken through ApplyComponentState, which also puts behaviours in the update lists and queues
 * their Start; Frame then runs starts, fixed steps, updates, late updates, systems and drawing in
 * a set order. Objects passed to Destroy are only queued, and are torn down near the end of the
 * frame, before the lists are compacted and pending scene changes are processed. Exceptions from
 * component callbacks and system phases are logged where they are called, so one failure does not
 * stop the rest of the frame.
 */
using System.Reflection;

namespace Nearmiss.Platform.Core;

/// <summary>
/// The world: every object, the frame loop and its phases. One process-wide instance;
/// <see cref="Reset"/> gives tests a clean world.
/// </summary>
public static class Engine
{
    // Removed behaviours leave null holes until the lists are compacted at the end of the frame.
    private static readonly List<Behaviour?> UpdateList = new(1024);
    private static readonly List<Behaviour?> FixedList = new(1024);
    private static readonly List<Behaviour?> LateList = new(256);
    /// <summary>
    /// Enabled behaviours whose Start has not run yet. The startQueued flag on the behaviour keeps
    /// it from being entered twice.
    /// </summary>
    private static readonly List<Behaviour> PendingStart = new(256);
    private static readonly List<Behaviour> StartBatch = new(256);
    private static readonly List<EngineObject> PendingDestroy = new(64);
    /// <summary>
    /// The due moment is on the scaled Time.time clock, so a delayed destroy waits while the time
    /// scale is zero.
    /// </summary>
    private static readonly List<(EngineObject obj, double due)> TimedDestroy = new(16);
    private static readonly List<EngineSystem> Systems = new();
    /// <summary>
    /// Keyed by the exact runtime type, so asking for a base class does not find a derived system.
    /// </summary>
    private static readonly Dictionary<Type, EngineSystem> SystemsByType = new();
    /// <summary>
    /// Not cleared by Reset, because what a type overrides stays the same for as long as the
    /// process runs.
    /// </summary>
    private static readonly Dictionary<Type, BehaviourCallbacks> CallbackCache = new();
    /// <summary>
    /// Open scopes in the order they were begun; the last one collects new objects.
    /// </summary>
    private static readonly List<ActivationScope> Scopes = new();
    /// <summary>
    /// Objects whose scope closed with a scene to hold them for; they stay asleep until
    /// AdoptDeferred is called with that scene.
    /// </summary>
    private static readonly Dictionary<Scene, List<GameObject>> HeldActivation = new();
    /// <summary>
    /// Null entries across the three behaviour lists together; zero lets CompactLists return at
    /// once.
    /// </summary>
    private static int _listHoles;

    internal static readonly CoroutineScheduler Coroutines = new();
    internal static readonly InvokeScheduler Invokes = new();

    public static bool QuitRequested { get; private set; }
    public static bool IsShuttingDown { get; private set; }

    /// <summary>Number of live routines (for diagnostics and tests).</summary>
    public static int RoutineCount => Coroutines.Count;

    /// <summary>
    /// Field initialisers run before this body, so the collections Reset clears already exist.
    /// </summary>
    static Engine() => Reset();

    /// <summary>Clears the whole world: objects, scenes, time, systems, routines, log listeners.</summary>
    public static void Reset()
    {
        // Systems shut down before anything is cleared, so they can still reach the world they
        // belong to.
        foreach (var s in Systems) { try { s.Shutdown(); } catch (Exception e) { Log.Exception(e, "System shutdown"); } }
        Systems.Clear();
        SystemsByType.Clear();
        UpdateList.Clear(); FixedList.Clear(); LateList.Clear(); PendingStart.Clear(); StartBatch.Clear();
        PendingDestroy.Clear(); TimedDestroy.Clear(); Scopes.Clear(); HeldActivation.Clear();
        _listHoles = 0;
        Coroutines.Clear();
        Invokes.Clear();
        Time.Reset();
        GameRandom.InitState(0);
        LayerMask.Reset();
        SceneManager.Reset();
        Log.Reset();
        LaunchOptions.Reset();
        Application.Headless = false;
        Application.Muted = false;
        QuitRequested = false;
        IsShuttingDown = false;
        // Runs last, so subscribers see the engine's own state already reset.
        ResetHooks?.Invoke();
    }

    /// <summary>Other parts of the platform clear their statics here when the world resets.</summary>
    public static event Action? ResetHooks;

    /// <summary>
    /// Only raises a flag; a frame in progress still runs to its end.
    /// </summary>
    public static void Quit() => QuitRequested = true;

    // ---- systems ----------------------------------------------------------------------------

    public static T? GetSystem<T>() where T : EngineSystem => SystemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public static T GetOrAddSystem<T>() where T : EngineSystem, new()
    {
        if (SystemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T();
        AddSystem(sys);
        return sys;
    }

    public static void AddSystem(EngineSystem system)
    {
        SystemsByType[system.GetType()] = system;
        // After every system of the same order, so equal orders keep the order they joined in.
        int at = Systems.Count;
        while (at > 0 && Systems[at - 1].Order > system.Order) at--;
        // With orders 0, 10, 10, 20 and a new system of order 10, the index moves back from 4 to 3
        // and stops there, because the entry before it is not greater than 10.
        Systems.Insert(at, system);
    }

    /// <summary>
    /// Only unregisters the system; its Shutdown is not called here.
    /// </summary>
    public static void RemoveSystem(EngineSystem system)
    {
        Systems.Remove(system);
        SystemsByType.Remove(system.GetType());
    }

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame that took <paramref name="realDelta"/> seconds of real time; without
    /// <paramref name="draw"/> nothing is drawn (a fast replay draws only its last frame of several).
    /// </summary>
    public static void Frame(float realDelta, bool draw = true)
    {
        // The negated comparison catches NaN as well as negative values, since any comparison with
        // NaN is false. Either would otherwise spoil the running time totals for good.
        if (!(realDelta >= 0f) || float.IsInfinity(realDelta)) realDelta = 0f;
        Time.frameCount++;
        Time.unscaledDeltaTime = realDelta;
        Time.unscaledTimeD += realDelta;
        // The cap applies to game time only. With a maximum of 0.1, a time scale of 0.5 and a real
        // delta of 0.5, unscaled time advances by 0.5 but game time by 0.05, which also limits how
        // many fixed steps one slow frame can cause.
        float capped = MathF.Min(realDelta, Time.maximumDeltaTime);
        float scaled = capped * Time.timeScale;
        Time.deltaTime = scaled;
        Time.timeD += scaled;

        Input.Input.BeginFrame();
        // An index loop lets a phase add a system without the exception that changing a list under
        // foreach would raise.
        for (int i = 0; i < Systems.Count; i++) Guard(Systems[i], static s => s.BeginFrame());

        Time.fixedAccumulator += scaled;
        float fixedDt = Time.fixedDeltaTime;
        // Spends the saved-up time in whole steps and carries the remainder over: with a step of
        // 0.02, a balance of 0.05 gives two steps and leaves 0.01. The small tolerance keeps
        // rounding from delaying a step by a frame, and the test for a positive step prevents an
        // endless loop.
        while (fixedDt > 0f && Time.fixedAccumulator >= fixedDt - 1e-6)
        {
            Time.fixedAccumulator -= fixedDt;
            Time.fixedTimeD += fixedDt;
            Time.inFixedTimeStep = true;
            // Code that reads deltaTime during a fixed step gets the step length; the frame's own
            // value is put back after each step.
            Time.deltaTime = fixedDt;
            // Repeated for each step, so a behaviour enabled during one step has had its Start
            // before the next step's FixedUpdate.
            RunStarts();
            for (int i = 0; i < FixedList.Count; i++)
            {
                var b = FixedList[i];
                // Null is a slot vacated since the last compaction. A behaviour added during this
                // loop is reached as the list grows, but is skipped until its Start has run.
                if (b == null || !b.startCalled || !b.enabledCalled) continue;
                try { b.FixedUpdate(); } catch (Exception e) { LogComponentException(e, b, "FixedUpdate"); }
            }
            for (int i = 0; i < Systems.Count; i++)
            {
                var s = Systems[i];
                try { s.FixedStep(fixedDt); } catch (Exception e) { Log.Exception(e, s.GetType().Name + ".FixedStep"); }
            }
            Coroutines.Run(WaitKind.FixedStep);
            Time.inFixedTimeStep = false;
            Time.deltaTime = scaled;
        }
        // The tolerance can let a step take slightly more than was saved, such as 0.02 from
        // 0.0199995, so the tiny debt is dropped.
        if (Time.fixedAccumulator < 0) Time.fixedAccumulator = 0;

        // Needed even after the fixed loop: that loop may not have run at all, and its last step
        // may have enabled more behaviours.
        RunStarts();
        for (int i = 0; i < UpdateList.Count; i++)
        {
            var b = UpdateList[i];
            if (b == null || !b.startCalled || !b.enabledCalled) continue;
            try { b.Update(); } catch (Exception e) { LogComponentException(e, b, "Update"); }
        }
        Coroutines.Run(WaitKind.NextFrame);
        Invokes.Run();
        // Objects that fall due are only queued here, so they still get LateUpdate and are drawn
        // before ProcessDestroys takes them down.
        RunTimedDestroys();
        for (int i = 0; i < LateList.Count; i++)
        {
            var b = LateList[i];
            if (b == null || !b.startCalled || !b.enabledCalled) continue;
            try { b.LateUpdate(); } catch (Exception e) { LogComponentException(e, b, "LateUpdate"); }
        }
        for (int i = 0; i < Systems.Count; i++) Guard(Systems[i], static s => s.LateFrame());
        if (draw) for (int i = 0; i < Systems.Count; i++) Guard(Systems[i], static s => s.Render());
        Coroutines.Run(WaitKind.EndOfFrame);
        ProcessDestroys();
        // Compaction changes slot numbers, so it waits until no loop is walking the lists.
        CompactLists();
        SceneManager.ProcessPending();
        for (int i = 0; i < Systems.Count; i++) Guard(Systems[i], static s => s.EndFrame());
    }

    /// <summary>
    /// A frame in which no time passes and no behaviour runs: input is read, the interface answers
    /// the pointer and the picture is drawn again (a paused or slowed replay). A scene load asked
    /// for by the interface goes ahead.
    /// </summary>
    public static void Idle()
    {
        // Only the deltas are zeroed; the frame count and the time totals stay where they are.
        Time.unscaledDeltaTime = 0f;
        Time.deltaTime = 0f;
        Input.Input.BeginFrame();
        for (int i = 0; i < Systems.Count; i++) if (Systems[i].RunsWhenIdle) Guard(Systems[i], static s => s.BeginFrame());
        for (int i = 0; i < Systems.Count; i++) if (Systems[i].RunsWhenIdle) Guard(Systems[i], static s => s.LateFrame());
        for (int i = 0; i < Systems.Count; i++) if (Systems[i].RunsWhenIdle) Guard(Systems[i], static s => s.Render());
        // Lets a Destroy asked for by the interface take effect although no frame runs. List holes
        // it leaves remain until a later compaction.
        ProcessDestroys();
        SceneManager.ProcessPending();
        for (int i = 0; i < Systems.Count; i++) if (Systems[i].RunsWhenIdle) Guard(Systems[i], static s => s.EndFrame());
    }

    /// <summary>Tells every behaviour the application is closing, then shuts the systems down.</summary>
    public static void Shutdown()
    {
        // Set before the callbacks so that quit handlers can already see it.
        IsShuttingDown = true;
        foreach (var b in AllBehaviours())
        {
            try { b.OnApplicationQuit(); } catch (Exception e) { LogComponentException(e, b, "OnApplicationQuit"); }
        }
        for (int i = 0; i < Systems.Count; i++)
        {
            var s = Systems[i];
            try { s.Shutdown(); } catch (Exception e) { Log.Exception(e, s.GetType().Name + ".Shutdown"); }
        }
    }

    /// <summary>
    /// Callers pass static lambdas, which capture nothing, so the phase loops allocate no closure
    /// per system.
    /// </summary>
    private static void Guard(EngineSystem s, Action<EngineSystem> phase)
    {
        try { phase(s); } catch (Exception e) { Log.Exception(e, s.GetType().Name); }
    }

    internal static void LogComponentException(Exception e, Component c, string where)
        => Log.Exception(e, $"{where} of {c.GetType().Name} on '{c.gameObject?.name}'");

    private static void RunStarts()
    {
        if (PendingStart.Count == 0) return;
        // Starts may enable more behaviours; those start in the next pass.
        StartBatch.Clear();
        StartBatch.AddRange(PendingStart);
        PendingStart.Clear();
        for (int i = 0; i < StartBatch.Count; i++)
        {
            var b = StartBatch[i];
            // Clearing the flag lets go of entries that need no Start any more.
            if (b.destroyed || b.startCalled) { b.startQueued = false; continue; }
            // Disabled before its first Start: it goes back in the queue with startQueued still
            // set, so enabling it again does not add a second entry.
            if (!b.enabledCalled) { PendingStart.Add(b); continue; }
            b.startQueued = false;
            // Set before the call, so a Start that throws is not tried again.
            b.startCalled = true;
            try { b.Start(); } catch (Exception e) { LogComponentException(e, b, "Start"); }
        }
        StartBatch.Clear();
    }

    // ---- registration and activation --------------------------------------------------------

    private sealed class ActivationScope : IDisposable
    {
        public readonly List<GameObject> created = new();
        /// <summary>
        /// Null means the objects wake when the scope ends; otherwise they are parked for this
        /// scene.
        /// </summary>
        public Scene? hold;
        public void Dispose() => EndScope(this);
    }

    /// <summary>
    /// While the returned scope is open, new objects do not wake; at its end they wake in creation
    /// order (Awake, then OnEnable), so builders can set fields before anything runs.
    /// </summary>
    public static IDisposable DeferActivation() => BeginScope(null);

    internal static IDisposable DeferActivation(Scene hold) => BeginScope(hold);

    private static IDisposable BeginScope(Scene? hold)
    {
        var s = new ActivationScope { hold = hold };
        Scopes.Add(s);
        return s;
    }

    private static void EndScope(ActivationScope scope)
    {
        // Removal is by reference, so scopes need not close in the reverse of the order they
        // opened.
        Scopes.Remove(scope);
        if (scope.hold != null)
        {
            if (!HeldActivation.TryGetValue(scope.hold, out var held)) HeldActivation[scope.hold] = held = new List<GameObject>();
            held.AddRange(scope.created);
            return;
        }
        // Inside another open scope nothing wakes yet; the objects pass to the latest scope still
        // open, behind those it already collected.
        if (Scopes.Count > 0) { Scopes[^1].created.AddRange(scope.created); return; }
        ActivateCreated(scope.created);
    }

    internal static void AdoptDeferred(Scene scene)
    {
        // Taking the entry out first means a second call for the same scene does nothing.
        if (!HeldActivation.Remove(scene, out var held)) return;
        if (Scopes.Count > 0) Scopes[^1].created.AddRange(held);
        else ActivateCreated(held);
    }

    private static void ActivateCreated(List<GameObject> created)
    {
        // Three passes, so the first Awake to run finds the whole batch with its deferral lifted
        // and its active state settled, whichever object it looks at.
        foreach (var go in created) go.deferredActivation = false;
        foreach (var go in created) if (!go.destroyed) go.activeInHierarchyCache = ComputeActive(go);
        foreach (var go in created)
        {
            // Checked again here because an earlier object's Awake may have destroyed or
            // deactivated this one.
            if (go.destroyed || !go.activeInHierarchyCache) continue;
            ApplyComponentStates(go);
        }
    }

    private static bool ComputeActive(GameObject go)
    {
        // Reads each ancestor's own flag and not its cached state, since a parent in the same
        // batch may not have been computed yet.
        for (var t = go.transform; t != null; t = t.parentRef)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    internal static void RegisterObject(GameObject go)
    {
        // A scene under construction takes new objects ahead of the active one.
        var scene = SceneManager.buildingScene ?? SceneManager.activeScene;
        go.scene = scene;
        scene.objects.Add(go);
        go.activeInHierarchyCache = go.activeSelf;
        if (Scopes.Count > 0)
        {
            go.deferredActivation = true;
            Scopes[^1].created.Add(go);
        }
    }

    internal static void MoveToScene(GameObject go, Scene scene)
    {
        // Also ends the recursion: below an object that is already in the target scene, children
        // are not visited.
        if (go.scene == scene) return;
        go.scene?.objects.Remove(go);
        go.scene = scene;
        scene.objects.Add(go);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) MoveToScene(t.GetChild(i).gameObject, scene);
    }

    internal static void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        // Must be set before the component is activated, because AddToLists reads it to choose the
        // lists.
        if (c is Behaviour b) b.callbacks = CallbacksOf(b.GetType());
        // Deferred objects get this work later from ActivateCreated, and inactive ones from
        // RefreshActivation.
        if (go.deferredActivation || !go.activeInHierarchy) return;
        ApplyComponentState(c);
    }

    internal static void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.gameObject == null || b.gameObject.deferredActivation || b.destroyed) return;
        if (!b.gameObject.activeInHierarchy) return;
        ApplyComponentState(b);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="t"/> and raises the changes.</summary>
    internal static void RefreshActivation(Transform t)
    {
        var go = t.gameObject;
        bool parentActive = t.parentRef == null || t.parentRef.gameObject.activeInHierarchyCache;
        bool now = go.activeSelf && parentActive;
        // While activation is deferred only the cached state follows; no callback is raised until
        // the scope's objects wake.
        if (go.deferredActivation) { go.activeInHierarchyCache = now; RefreshChildren(t); return; }
        bool was = go.activeInHierarchyCache;
        // An unchanged active object still passes the check down, as something below it may
        // differ; an unchanged inactive one ends the branch.
        if (now == was) { if (now) RefreshChildren(t); else return; return; }
        go.activeInHierarchyCache = now;
        if (now)
        {
            // Parents wake before their children, the opposite of the order used when switching
            // off.
            ApplyComponentStates(go);
            RefreshChildren(t);
        }
        else
        {
            // Children go first so leaves see their parents still set up.
            RefreshChildren(t);
            ApplyComponentStates(go);
            Coroutines.StopAllOn(go);
        }
    }

    private static void RefreshChildren(Transform t)
    {
        for (int i = 0; i < t.children.Count; i++) RefreshActivation(t.children[i]);
    }

    private static void ApplyComponentStates(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // On an inactive object only enabled components need work, namely their OnDisable.
            // This also stops the waking of later components when an earlier Awake switches the
            // object off.
            if (!go.activeInHierarchyCache && !comps[i].enabledCalled) continue;
            ApplyComponentState(comps[i]);
            if (go.destroyed) return;
        }
    }

    /// <summary>Brings a component's woken/enabled state in line with its object and flag.</summary>
    private static void ApplyComponentState(Component c)
    {
        if (c.destroyed) return;
        var go = c.gameObject;
        bool active = go.activeInHierarchyCache && !go.destroyed;
        if (active && !c.awakeCalled)
        {
            // Marked before the call, so Awake runs once even if it throws or sets off another
            // activation pass.
            c.awakeCalled = true;
            try { c.Awake(); } catch (Exception e) { LogComponentException(e, c, "Awake"); }
            // Awake may have destroyed the component or switched its object off, in which case
            // OnEnable must not follow.
            if (c.destroyed || !go.activeInHierarchyCache) return;
        }
        // The flag is read after Awake, so a component that disables itself there gets no
        // OnEnable.
        bool live = active && c.EnabledFlag;
        if (live == c.enabledCalled) return;
        // Recorded before the callbacks, so a change made inside OnEnable or OnDisable is compared
        // with the new state and not the old one.
        c.enabledCalled = live;
        if (live)
        {
            if (c is Behaviour b)
            {
                AddToLists(b);
                if (!b.startCalled && !b.startQueued) { b.startQueued = true; PendingStart.Add(b); }
            }
            try { c.OnEnable(); } catch (Exception e) { LogComponentException(e, c, "OnEnable"); }
        }
        else
        {
            if (c is Behaviour b) RemoveFromLists(b);
            try { c.OnDisable(); } catch (Exception e) { LogComponentException(e, c, "OnDisable"); }
        }
    }

    private static BehaviourCallbacks CallbacksOf(Type type)
    {
        if (CallbackCache.TryGetValue(type, out var cb)) return cb;
        cb = BehaviourCallbacks.None;
        if (Overrides(type, "Update")) cb |= BehaviourCallbacks.Update;
        if (Overrides(type, "FixedUpdate")) cb |= BehaviourCallbacks.FixedUpdate;
        if (Overrides(type, "LateUpdate")) cb |= BehaviourCallbacks.LateUpdate;
        CallbackCache[type] = cb;
        return cb;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        // The base definition must lie in Behaviour, which rules out an unrelated method that
        // merely hides the name with "new"; the declaring type must lie below it, which rules out
        // a type that inherits the method unchanged.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    private static void AddToLists(Behaviour b)
    {
        // A slot is the behaviour's index in that list, and a negative slot means it is not
        // listed. Only lists whose callback the type overrides are joined.
        if ((b.callbacks & BehaviourCallbacks.Update) != 0 && b.updateSlot < 0) { b.updateSlot = UpdateList.Count; UpdateList.Add(b); }
        if ((b.callbacks & BehaviourCallbacks.FixedUpdate) != 0 && b.fixedSlot < 0) { b.fixedSlot = FixedList.Count; FixedList.Add(b); }
        if ((b.callbacks & BehaviourCallbacks.LateUpdate) != 0 && b.lateSlot < 0) { b.lateSlot = LateList.Count; LateList.Add(b); }
    }

    private static void RemoveFromLists(Behaviour b)
    {
        // Writing null in place of removing the entry keeps other behaviours' slots right and does
        // not shift a loop that is walking the list.
        if (b.updateSlot >= 0) { UpdateList[b.updateSlot] = null; b.updateSlot = -1; _listHoles++; }
        if (b.fixedSlot >= 0) { FixedList[b.fixedSlot] = null; b.fixedSlot = -1; _listHoles++; }
        if (b.lateSlot >= 0) { LateList[b.lateSlot] = null; b.lateSlot = -1; _listHoles++; }
    }

    private static void CompactLists()
    {
        if (_listHoles == 0) return;
        _listHoles = 0;
        Compact(UpdateList, static (b, i) => b.updateSlot = i);
        Compact(FixedList, static (b, i) => b.fixedSlot = i);
        Compact(LateList, static (b, i) => b.lateSlot = i);
    }

    private static void Compact(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        // Slides live entries down in order and tells each its new slot: A, null, B, null, C
        // becomes A, B, C with slots 0, 1, 2, and the two leftover entries are cut off.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            list[w] = b;
            setSlot(b, w);
            w++;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    // ---- destruction ------------------------------------------------------------------------

    internal static void Destroy(EngineObject obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is Transform) { Log.Error("Destroying a transform is not allowed; destroy its object instead"); return; }
        // Does not set destroyPending, so an immediate Destroy can still overtake the delayed one.
        if (delay > 0f) { TimedDestroy.Add((obj, Time.time + delay)); return; }
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        PendingDestroy.Add(obj);
    }

    private static void RunTimedDestroys()
    {
        if (TimedDestroy.Count == 0) return;
        double now = Time.time;
        // Walks backwards so that removing an entry does not shift those still to be checked.
        for (int i = TimedDestroy.Count - 1; i >= 0; i--)
        {
            if (now >= TimedDestroy[i].due - 1e-6)
            {
                var o = TimedDestroy[i].obj;
                TimedDestroy.RemoveAt(i);
                Destroy(o, 0f);
            }
        }
    }

    private static void ProcessDestroys()
    {
        // Destroying may queue more (OnDestroy handlers); keep going until quiet.
        for (int i = 0; i < PendingDestroy.Count; i++) DestroyNow(PendingDestroy[i]);
        PendingDestroy.Clear();
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            // Must stand before the Component case; a transform goes only together with its
            // object.
            case Transform: break;
            case Component c: DestroyComponent(c); break;
            default:
                // Set before Release, so a nested call for the same asset returns at the top.
                obj.destroyed = true;
                if (obj is IReleasable r) r.Release();
                break;
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        // Only the top object is unlinked from its parent; the objects below are torn down with
        // their links in place.
        go.transform.parentRef?.children.Remove(go.transform);
        go.transform.parentRef = null;
        TearDown(go);
    }

    private static void TearDown(GameObject go)
    {
        if (go.destroyed) return;
        var t = go.transform;
        // Children are torn down first, so their handlers run while the parent's components are
        // still set up.
        for (int i = t.children.Count - 1; i >= 0; i--) TearDown(t.children[i].gameObject);
        // Cleared before any handler runs, so enabling a component from OnDisable cannot bring it
        // back to life.
        go.activeInHierarchyCache = false;
        // A whole scene going away ends its routines as the scheduler meets them, not object by object.
        if (go.scene == null || !go.scene.unloading) Coroutines.StopAllOn(go);
        var comps = go.components;
        // Two passes: the object's enabled components all get OnDisable before the first
        // OnDestroy, so no OnDestroy meets a sibling that is still enabled.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.enabledCalled)
            {
                c.enabledCalled = false;
                if (c is Behaviour b) RemoveFromLists(b);
                try { c.OnDisable(); } catch (Exception e) { LogComponentException(e, c, "OnDisable"); }
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b) Invokes.CancelAllOn(b);
            // A component that never woke gets no OnDestroy, which keeps the two callbacks paired.
            if (c.awakeCalled)
            {
                try { c.OnDestroy(); } catch (Exception e) { LogComponentException(e, c, "OnDestroy"); }
            }
            c.destroyed = true;
        }
        go.destroyed = true;
        // During a scene unload the list is left alone, because UnloadScene empties it in one go,
        // without a search per object.
        if (go.scene != null && !go.scene.unloading) go.scene.objects.Remove(go);
    }

    private static void DestroyComponent(Component c)
    {
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            if (c is Behaviour b) RemoveFromLists(b);
            try { c.OnDisable(); } catch (Exception e) { LogComponentException(e, c, "OnDisable"); }
        }
        if (c is Behaviour bh) { Coroutines.StopAll(bh); Invokes.CancelAllOn(bh); }
        if (c.awakeCalled)
        {
            try { c.OnDestroy(); } catch (Exception e) { LogComponentException(e, c, "OnDestroy"); }
        }
        c.destroyed = true;
        // Unlike TearDown, which is looping over the component list and leaves it whole, this
        // takes the single component out of an object that lives on.
        c.gameObject?.components.Remove(c);
    }

    internal static void UnloadScene(Scene scene)
    {
        // Systems hear of the unload first, while the scene's objects still exist.
        for (int i = 0; i < Systems.Count; i++)
        {
            var s = Systems[i];
            try { s.SceneUnloading(scene); } catch (Exception e) { Log.Exception(e, s.GetType().Name + ".SceneUnloading"); }
        }
        var roots = scene.GetRootGameObjects();
        // From here TearDown skips its per-object routine stop and scene-list removal.
        scene.unloading = true;
        foreach (var go in roots) DestroyNow(go);
        scene.objects.Clear();
        scene.unloading = false;
        scene.isLoaded = false;
        // Drops timers whose object went with the scene; those for objects that survive keep
        // running.
        for (int i = TimedDestroy.Count - 1; i >= 0; i--)
            if (TimedDestroy[i].obj.destroyed) TimedDestroy.RemoveAt(i);
        // Slots move here, so a scene must not be unloaded from within a loop over the behaviour
        // lists.
        CompactLists();
    }

    // ---- lookups ----------------------------------------------------------------------------

    /// <summary>Every live object of the loaded scenes (the active one, then the persistent one).</summary>
    public static IEnumerable<GameObject> LoadedObjects()
    {
        var a = SceneManager.activeScene.objects;
        for (int i = 0; i < a.Count; i++) if (!a[i].destroyed) yield return a[i];
        var p = SceneManager.persistentScene.objects;
        for (int i = 0; i < p.Count; i++) if (!p[i].destroyed) yield return p[i];
    }

    // Lookups walk the two loaded scenes with plain loops so a per-frame Find allocates nothing.
    private static List<GameObject> LoadedList(int which)
        => which == 0 ? SceneManager.activeScene.objects : SceneManager.persistentScene.objects;

    private static IEnumerable<Behaviour> AllBehaviours()
    {
        // Works on array copies, so a quit handler may create or destroy objects. Disabled
        // behaviours are included as long as they have woken.
        foreach (var go in LoadedObjects().ToArray())
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && b.awakeCalled && !b.destroyed) yield return b;
    }

    internal static GameObject? FindByName(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // A plain name such as "Door" matches at any depth, "/Door" only matches a root, and
        // "Room/Door" finds the root "Room" and then looks up "Door" beneath it.
        int slash = name.IndexOf('/');
        string head = slash >= 0 ? name.TrimStart('/') : name;
        int s2 = slash >= 0 ? head.IndexOf('/') : -1;
        string rootName = s2 < 0 ? head : head[..s2];
        for (int w = 0; w < 2; w++)
        {
            var list = LoadedList(w);
            for (int i = 0; i < list.Count; i++)
            {
                var go = list[i];
                if (go.destroyed || !go.activeInHierarchy) continue;
                if (slash < 0) { if (go.name == name) return go; continue; }
                if (go.transform.parentRef != null || go.name != rootName) continue;
                if (s2 < 0) return go;
                // If this root has no active match, the search goes on to other roots with the
                // same name.
                var t = go.transform.Find(head[(s2 + 1)..]);
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
        }
        return null;
    }

    internal static GameObject? FindByTag(string tag)
    {
        // Index 0 is the active scene and 1 the persistent one, so a match in the active scene
        // wins.
        for (int w = 0; w < 2; w++)
        {
            var list = LoadedList(w);
            for (int i = 0; i < list.Count; i++)
                if (!list[i].destroyed && list[i].tag == tag && list[i].activeInHierarchy) return list[i];
        }
        return null;
    }

    internal static GameObject[] FindAllByTag(string tag)
    {
        var result = new List<GameObject>();
        for (int w = 0; w < 2; w++)
        {
            var list = LoadedList(w);
            for (int i = 0; i < list.Count; i++)
                if (!list[i].destroyed && list[i].tag == tag && list[i].activeInHierarchy) result.Add(list[i]);
        }
        return result.ToArray();
    }

    internal static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        for (int w = 0; w < 2; w++)
        {
            var list = LoadedList(w);
            for (int i = 0; i < list.Count; i++)
            {
                var go = list[i];
                if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
                var comps = go.components;
                for (int k = 0; k < comps.Count; k++)
                    if (comps[k] is T t && !comps[k].destroyed && (includeInactive || comps[k].EnabledFlag)) return t;
            }
        }
        return null;
    }

    internal static T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        // One object can contribute several entries, and no match gives an empty array. With
        // includeInactive, disabled components count too.
        var result = new List<T>();
        for (int w = 0; w < 2; w++)
        {
            var list = LoadedList(w);
            for (int i = 0; i < list.Count; i++)
            {
                var go = list[i];
                if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
                var comps = go.components;
                for (int k = 0; k < comps.Count; k++)
                    if (comps[k] is T t && !comps[k].destroyed && (includeInactive || comps[k].EnabledFlag)) result.Add(t);
            }
        }
        return result.ToArray();
    }
}

/// <summary>An asset that frees native or pooled resources when destroyed.</summary>
public interface IReleasable
{
    void Release();
}
