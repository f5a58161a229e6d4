using System.Diagnostics.CodeAnalysis;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

/// <summary>A rectangle of a texture with a pivot and a scale in pixels per world unit.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        name = texture?.name ?? "Sprite";
    }

    public Texture2D texture { get; }
    /// <summary>Area of the texture in pixels (origin bottom-left).</summary>
    public Rect rect { get; }
    /// <summary>Pivot in normalised rect coordinates (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Local box in world units around the pivot.</summary>
    public Bounds bounds
    {
        get
        {
            var size = worldSize;
            var c = new Vector2((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y);
            return new Bounds(new Vector3(c, 0f), new Vector3(size, 0f));
        }
    }

    /// <summary>Normalised texture coordinates of the rect: (uMin, vMin, uMax, vMax).</summary>
    public Vector4 uvRect
    {
        get
        {
            if (texture == null) return new Vector4(0, 0, 1, 1);
            return new Vector4(rect.x / texture.width, rect.y / texture.height, rect.xMax / texture.width, rect.yMax / texture.height);
        }
    }

    [return: NotNullIfNotNull(nameof(texture))]
    public static Sprite? Create(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        if (texture == null) { Log.Error("Sprite.Create needs a texture"); return null; }
        if (!(pixelsPerUnit > 0f)) { Log.Warning($"Sprite pixels per unit {pixelsPerUnit} is not positive; using 100"); pixelsPerUnit = 100f; }
        var full = new Rect(0, 0, texture.width, texture.height);
        if (rect.width <= 0 || rect.height <= 0 || rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
        {
            Log.Warning($"Sprite rect {rect} lies outside texture '{texture.name}' ({texture.width}x{texture.height}); using the whole texture");
            rect = full;
        }
        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }

    /// <summary>The whole texture, pivot at the centre.</summary>
    [return: NotNullIfNotNull(nameof(texture))]
    public static Sprite? Create(Texture2D? texture, float pixelsPerUnit = 100f)
        => texture == null ? Create(null, default, default) : Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
}
