/*
 * Holds the global physics settings and passes scene queries on to the current PhysicsWorld. With
 * no world, a query reports nothing: false, zero or an empty array. Overlap queries and multi-hit
 * rays have the world fill a shared scratch list, copy it out and clear it, so they must not run
 * at the same time or inside one another. Ignored layers and collider pairs are stored here too,
 * and a hook on the engine's reset restores the defaults.
 */
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Physics;

/// <summary>Global 3D physics settings and scene queries.</summary>
public static class Physics
{
    /// <summary>
    /// Leaves out bit 2, the layer in IgnoreRaycastLayer; the overlap queries default to AllLayers
    /// instead and do include it.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>World gravity, metres per second squared.</summary>
    public static Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Whether queries report triggers when they do not say.</summary>
    public static bool queriesHitTriggers = true;

    // Bit j of entry i set: layers i and j do not touch.
    private static readonly int[] IgnoreMasks = new int[32];
    /// <summary>
    /// Keys come from PhysicsWorld.PairKey, so adding, removing and looking up must go through that
    /// same method to match.
    /// </summary>
    private static readonly HashSet<long> IgnoredPairs = new();
    private static readonly List<RaycastHit> HitScratch = new(16);
    private static readonly List<Collider> ColliderScratch = new(16);

    /// <summary>
    /// Subscribes once, the first time a static field or method here is used.
    /// </summary>
    static Physics() => Engine.ResetHooks += Reset;

    /// <summary>
    /// Repeats the field initialisers, so a changed default must be changed in both places. The
    /// scratch lists are left out because the queries empty them after copying.
    /// </summary>
    private static void Reset()
    {
        gravity = new Vector3(0f, -9.81f, 0f);
        queriesHitTriggers = true;
        Array.Clear(IgnoreMasks);
        IgnoredPairs.Clear();
    }

    // ---- layer matrix -----------------------------------------------------------------------

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31)
        {
            Log.Error($"IgnoreLayerCollision: layers {layer1} and {layer2} must be 0..31");
            return;
        }
        if (ignore)
        {
            // Both rows are written so that the answer does not depend on argument order. Ignoring
            // layers 3 and 5 sets bit 5 (32) in row 3 and bit 3 (8) in row 5.
            IgnoreMasks[layer1] |= 1 << layer2;
            IgnoreMasks[layer2] |= 1 << layer1;
        }
        else
        {
            IgnoreMasks[layer1] &= ~(1 << layer2);
            IgnoreMasks[layer2] &= ~(1 << layer1);
        }
    }

    /// <summary>
    /// Out-of-range layers give false without an error. The test is against zero, not greater than
    /// zero, because bit 31 makes the masked value negative.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => layer1 is >= 0 and < 32 && layer2 is >= 0 and < 32 && (IgnoreMasks[layer1] & (1 << layer2)) != 0;

    /// <summary>
    /// The whole row for one layer, so a caller can test many layers at once; an out-of-range layer
    /// ignores nothing.
    /// </summary>
    internal static int IgnoreMaskOf(int layer) => layer is >= 0 and < 32 ? IgnoreMasks[layer] : 0;

    /// <summary>Stops (or restores) contacts between two particular colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null) { Log.Error("IgnoreCollision needs two colliders"); return; }
        long key = PhysicsWorld.PairKey(a, b);
        // The set makes repeats harmless: ignoring a pair twice still takes one restore to undo.
        if (ignore) IgnoredPairs.Add(key);
        else IgnoredPairs.Remove(key);
    }

    public static bool GetIgnoreCollision(Collider a, Collider b)
        => a != null && b != null && IgnoredPairs.Contains(PhysicsWorld.PairKey(a, b));

    /// <summary>
    /// The count check skips building a key when no pair is ignored. Unlike GetIgnoreCollision, it
    /// does no null check, so both colliders must exist.
    /// </summary>
    internal static bool IsPairIgnored(Collider a, Collider b)
        => IgnoredPairs.Count > 0 && IgnoredPairs.Contains(PhysicsWorld.PairKey(a, b));

    // ---- rays -------------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Nearest hit along the ray, if any, within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.Current;
        if (world == null) { hitInfo = default; return false; }
        return world.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // The difference is passed on without normalising, and its length becomes the reach: from
        // (0,2,0) to (0,0,0) the direction is (0,-2,0) and the distance 2.
        var d = end - start;
        return Raycast(start, d, out hitInfo, d.Length(), layerMask, queryTriggerInteraction);
    }

    /// <summary>Every collider the ray passes through (nearest point of each), in no particular order.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.Current;
        if (world == null) return Array.Empty<RaycastHit>();
        world.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, HitScratch);
        // The copy belongs to the caller; clearing afterwards also lets go of the colliders held
        // in the scratch list.
        var result = HitScratch.ToArray();
        HitScratch.Clear();
        return result;
    }

    /// <summary>Like <see cref="RaycastAll"/> into a caller's array; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.Current;
        if (world == null || results == null) return 0;
        world.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, HitScratch);
        // Hits that do not fit are dropped. Nine hits and an array of four return 4, and since the
        // hits are unordered, those four need not be the nearest. Slots past the returned count
        // keep their old contents.
        int n = Math.Min(HitScratch.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = HitScratch[i];
        HitScratch.Clear();
        return n;
    }

    // ---- overlaps ---------------------------------------------------------------------------

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.Current;
        if (world == null) return Array.Empty<Collider>();
        // The world writes into the shared list, which is then copied and emptied as in
        // RaycastAll.
        world.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, ColliderScratch);
        var result = ColliderScratch.ToArray();
        ColliderScratch.Clear();
        return result;
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.Current;
        // A null array counts as no room and returns 0 before the world is asked.
        if (world == null || results == null) return 0;
        world.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, ColliderScratch);
        return CopyOut(results);
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.Current;
        if (world == null) return Array.Empty<Collider>();
        world.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction, ColliderScratch);
        var result = ColliderScratch.ToArray();
        ColliderScratch.Clear();
        return result;
    }

    /// <summary>
    /// A separate overload, because Quaternion.Identity is not a compile-time constant and cannot
    /// be a default argument.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>
    /// Orientation has no default here and comes after the results array, unlike in OverlapBox.
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.Current;
        if (world == null || results == null) return 0;
        world.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction, ColliderScratch);
        return CopyOut(results);
    }

    /// <summary>
    /// Finishes the overlap queries that fill a caller's array. It expects a non-null array and a
    /// freshly filled scratch list, writes as many colliders as fit, and empties the list for the
    /// next query.
    /// </summary>
    private static int CopyOut(Collider[] results)
    {
        int n = Math.Min(ColliderScratch.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = ColliderScratch[i];
        ColliderScratch.Clear();
        return n;
    }
}
