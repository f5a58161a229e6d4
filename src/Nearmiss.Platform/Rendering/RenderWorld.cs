/*
 * Keeps the static lists of what can be drawn, filled and emptied by the objects' own enable and
 * disable callbacks. A renderer stores its list index in `registrySlot`, so it is added and
 * removed without a search; the other types are found by a linear scan. Adding anything first
 * ensures a `RenderSystem` exists, and an engine reset empties every list.
 */
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Rendering;

/// <summary>Everything that draws, registered while active and enabled, so a frame never searches the scene.</summary>
internal static class RenderWorld
{
    public static readonly List<Camera> Cameras = new();
    public static readonly List<Light> Lights = new();
    public static readonly List<Renderer> Meshes = new(1024);
    public static readonly List<Renderer> Sprites = new(256);
    public static readonly List<Renderer> Trails = new(64);
    public static readonly List<Renderer> Particles = new(64);
    public static readonly List<LensFlare> Flares = new();
    public static readonly List<Projector> Projectors = new();
    public static readonly List<Terrain> Terrains = new();
    public static readonly List<DetailLevels> Details = new();

    /// <summary>
    /// Runs before the first use of any member, so the hook is attached once, before a list can
    /// fill.
    /// </summary>
    static RenderWorld() => Engine.ResetHooks += Clear;

    private static void Clear()
    {
        // Slots go back to -1 while the lists can still be walked; a stale slot would make a later
        // `Add` return early.
        foreach (var list in new System.Collections.IList[] { Meshes, Sprites, Trails, Particles })
            foreach (Renderer r in list) r.registrySlot = -1;
        Cameras.Clear(); Lights.Clear(); Meshes.Clear(); Sprites.Clear(); Trails.Clear(); Particles.Clear();
        Flares.Clear(); Projectors.Clear(); Terrains.Clear(); Details.Clear();
    }

    private static void EnsureSystem() => Engine.GetOrAddSystem<RenderSystem>();

    /// <summary>
    /// A slot means something only within the list chosen here, so `Add` and `Remove` must both use
    /// it. Other renderer types fall through to `Meshes`.
    /// </summary>
    private static List<Renderer> ListOf(Renderer r) => r switch
    {
        SpriteRenderer => Sprites,
        TrailRenderer => Trails,
        ParticleSystemRenderer => Particles,
        _ => Meshes,
    };

    public static void Add(Renderer r)
    {
        EnsureSystem();
        if (r.registrySlot >= 0) return;
        var list = ListOf(r);
        r.registrySlot = list.Count;
        list.Add(r);
    }

    // Swap-remove keeps pooled objects' show/hide O(1).
    public static void Remove(Renderer r)
    {
        int slot = r.registrySlot;
        if (slot < 0) return;
        var list = ListOf(r);
        int last = list.Count - 1;
        // Removing slot 1 of 4 moves the entry at 3 into 1 and updates its slot, so list order is
        // not registration order.
        if (slot != last)
        {
            list[slot] = list[last];
            list[slot].registrySlot = slot;
        }
        list.RemoveAt(last);
        r.registrySlot = -1;
    }

    public static void Add(Camera c) { EnsureSystem(); if (!Cameras.Contains(c)) Cameras.Add(c); }
    public static void Remove(Camera c) => Cameras.Remove(c);
    public static void Add(Light l) { EnsureSystem(); if (!Lights.Contains(l)) Lights.Add(l); }
    public static void Remove(Light l) => Lights.Remove(l);
    public static void Add(LensFlare f) { EnsureSystem(); if (!Flares.Contains(f)) Flares.Add(f); }
    public static void Remove(LensFlare f) => Flares.Remove(f);
    public static void Add(Projector p) { EnsureSystem(); if (!Projectors.Contains(p)) Projectors.Add(p); }
    public static void Remove(Projector p) => Projectors.Remove(p);
    public static void Add(Terrain t) { EnsureSystem(); if (!Terrains.Contains(t)) Terrains.Add(t); }
    /// <summary>
    /// `List.Remove` keeps the order of the rest, so `Terrain.activeTerrain` stays the earliest one
    /// still registered.
    /// </summary>
    public static void Remove(Terrain t) => Terrains.Remove(t);
    public static void Add(DetailLevels d) { EnsureSystem(); if (!Details.Contains(d)) Details.Add(d); }
    public static void Remove(DetailLevels d) => Details.Remove(d);
}
