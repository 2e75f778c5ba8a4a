namespace Trayek.Engine.Rendering;

/// <summary>A rectangle of a texture with a pivot, shown by UI images.</summary>
public sealed class Sprite : EngineObject
{
    string spriteName = "";

    /// <inheritdoc/>
    public override string name { get => spriteName; set => spriteName = value ?? ""; }

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture2D texture { get; private set; } = null!;
    /// <summary>The part of the texture in texels (y from the bottom).</summary>
    public Rect rect { get; private set; }
    /// <summary>Same as <see cref="rect"/>.</summary>
    public Rect textureRect => rect;
    /// <summary>The pivot in texels from the lower-left corner of <see cref="rect"/>.</summary>
    public Vector2 pivot { get; private set; }
    /// <summary>Texels per world unit.</summary>
    public float pixelsPerUnit { get; private set; } = 100f;
    /// <summary>Border sizes in texels (left, bottom, right, top) for nine-slice drawing.</summary>
    public Vector4 border { get; private set; }

    /// <summary>The part of the texture in texture coordinates (0..1, v up).</summary>
    public Rect uvRect => texture == null ? new Rect(0, 0, 1, 1)
        : new Rect(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    Sprite() { }

    /// <summary>
    /// Cuts a sprite from a texture. <paramref name="pivot"/> is normalised (0.5, 0.5 is the centre).
    /// The rectangle is clamped to the texture.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0, SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        float x = Math.Clamp(rect.x, 0, texture.width), y = Math.Clamp(rect.y, 0, texture.height);
        float w = Math.Clamp(rect.width, 0, texture.width - x), h = Math.Clamp(rect.height, 0, texture.height - y);
        var r = new Rect(x, y, w, h);
        return new Sprite
        {
            texture = texture,
            rect = r,
            pivot = new Vector2(pivot.X * w, pivot.Y * h),
            pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f,
            border = border,
            name = texture.name,
        };
    }
}
