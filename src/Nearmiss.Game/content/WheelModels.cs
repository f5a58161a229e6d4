/*
 * Builds wheel models in code: a catalogue entry supplies name, rim colour, spoke count and price,
 * while tyre colour, radius and width are shared. Build makes a template root and hands its
 * transform to AddVisual, which hangs the mesh and material on a child node; AddVisual can also be
 * called by itself to put a wheel under an existing node.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Content;

/// <summary>The wheel models of the catalogue: rim colour and spoke count set them apart.</summary>
internal static class WheelModels
{
    public readonly record struct WheelStyle(string name, Color rim, int spokes, int price);

    public static readonly WheelStyle[] Catalogue =
    {
        new("Wheel_Stock", new Color(0.62f, 0.64f, 0.66f), 5, 0),
        new("Wheel_Mesh", new Color(0.85f, 0.86f, 0.88f), 10, 2000),
        new("Wheel_Blackline", new Color(0.14f, 0.14f, 0.15f), 6, 4000),
        new("Wheel_Bronze", new Color(0.66f, 0.45f, 0.2f), 7, 6000),
        new("Wheel_Gold", new Color(0.95f, 0.75f, 0.2f), 5, 9000),
        new("Wheel_Neon", new Color(0.1f, 0.95f, 0.85f), 3, 12000),
    };

    public const float Radius = 0.34f;
    public const float Width = 0.24f;

    private static readonly Color Tyre = new(0.07f, 0.07f, 0.08f);

    public static GameObject Build(WheelStyle style)
    {
        var root = RacingTunables.TemplateRoot(style.name);
        AddVisual(root.transform, style);
        return root;
    }

    /// <summary>A wheel model turning about x, centred on its node.</summary>
    public static void AddVisual(Transform parent, WheelStyle style)
    {
        var model = new GameObject("Wheel Model");
        // With false the child keeps its local pose, so the wheel lands on the parent's own
        // position and rotation.
        model.transform.SetParent(parent, false);
        var mesh = new MeshBuilder().Paint(Tyre).Wheel(Vector3.Zero, Radius, Width, style.rim, style.spokes).ToMesh(style.name);
        model.AddComponent<MeshFilter>().sharedMesh = mesh;
        model.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Standard) { name = style.name };
    }
}
