using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Physics2D;

/// <summary>
/// Keeps one 2D world per loaded scene and steps them all on every fixed step. Objects moved to
/// another scene (for example kept across loads) take their bodies to that scene's world.
/// </summary>
internal sealed class Physics2DSystem : EngineSystem
{
    private readonly Dictionary<Scene, World2D> _byScene = new();
    private readonly List<World2D> _worlds = new();
    private readonly List<Component> _movers = new();

    public override int Order => 10;

    internal static Physics2DSystem Current => Engine.GetOrAddSystem<Physics2DSystem>();

    internal static Physics2DSystem? Existing => Engine.GetSystem<Physics2DSystem>();

    internal IReadOnlyList<World2D> Worlds => _worlds;

    private World2D WorldFor(Scene scene)
    {
        if (_byScene.TryGetValue(scene, out var w)) return w;
        w = new World2D(scene);
        _byScene.Add(scene, w);
        _worlds.Add(w);
        return w;
    }

    internal static void Register(Rigidbody2D rb)
    {
        if (rb.body != null || rb.gameObject.Scene == null) return;
        Current.WorldFor(rb.gameObject.Scene).Add(rb);
    }

    internal static void Unregister(Rigidbody2D rb)
    {
        if (rb.world == null) return;
        rb.world.Remove(rb);
    }

    internal static void Register(Collider2D c)
    {
        if (c.world != null || c.gameObject.Scene == null) return;
        Current.WorldFor(c.gameObject.Scene).Add(c);
    }

    internal static void Unregister(Collider2D c)
    {
        if (c.world == null) return;
        c.world.Remove(c);
    }

    /// <summary>Makes queries see transforms and shapes changed since the last step.</summary>
    internal static void SyncAll()
    {
        var sys = Existing;
        if (sys == null) return;
        sys.MoveStrays();
        for (int i = 0; i < sys._worlds.Count; i++) sys._worlds[i].SyncTransforms();
    }

    internal static void RefilterAll()
    {
        var sys = Existing;
        if (sys == null) return;
        for (int i = 0; i < sys._worlds.Count; i++) sys._worlds[i].RefilterAll();
    }

    public override void BeginFrame()
    {
        for (int i = 0; i < _worlds.Count; i++) _worlds[i].RestoreSimulatedPoses();
    }

    public override void LateFrame()
    {
        float dt = Time.fixedDeltaTime;
        float alpha = dt > 0f ? Math.Clamp((float)(Time.fixedAccumulator / dt), 0f, 1f) : 1f;
        for (int i = 0; i < _worlds.Count; i++) _worlds[i].ShowBetweenSteps(alpha);
    }

    public override void FixedStep(float dt)
    {
        MoveStrays();
        for (int i = 0; i < _worlds.Count; i++) _worlds[i].Step(dt);
    }

    /// <summary>Re-homes bodies and colliders whose object now belongs to another scene.</summary>
    private void MoveStrays()
    {
        for (int i = 0; i < _worlds.Count; i++)
        {
            var w = _worlds[i];
            foreach (var rb in w.bodies) if (rb.gameObject.Scene != w.scene) _movers.Add(rb);
            foreach (var c in w.colliders) if (c.gameObject.Scene != w.scene) _movers.Add(c);
        }
        if (_movers.Count == 0) return;
        // Bodies first, so colliders find their rigidbody in the new world.
        foreach (var m in _movers) if (m is Rigidbody2D rb) { Unregister(rb); }
        foreach (var m in _movers) if (m is Collider2D c) { Unregister(c); Register(c); }
        foreach (var m in _movers) if (m is Rigidbody2D rb) Register(rb);
        _movers.Clear();
    }

    public override void SceneUnloading(Scene scene)
    {
        if (!_byScene.Remove(scene, out var w)) return;
        _worlds.Remove(w);
        w.disposed = true;
    }
}
