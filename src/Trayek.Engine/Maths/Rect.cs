using System.Numerics;

namespace Trayek.Engine.Maths;

/// <summary>A 2D rectangle given by its lowest corner and size.</summary>
public struct Rect
{
    /// <summary>Left edge.</summary>
    public float x;
    /// <summary>Lower edge.</summary>
    public float y;
    /// <summary>Width.</summary>
    public float width;
    /// <summary>Height.</summary>
    public float height;

    /// <summary>Creates a rectangle.</summary>
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    /// <summary>Lowest corner.</summary>
    public readonly Vector2 position => new(x, y);
    /// <summary>Size.</summary>
    public readonly Vector2 size => new(width, height);
    /// <summary>Centre.</summary>
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    /// <summary>Left edge.</summary>
    public readonly float xMin => x;
    /// <summary>Lower edge.</summary>
    public readonly float yMin => y;
    /// <summary>Right edge.</summary>
    public readonly float xMax => x + width;
    /// <summary>Upper edge.</summary>
    public readonly float yMax => y + height;

    /// <summary>True when the point lies inside (edges included on the low side).</summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    /// <summary>True when the rectangles overlap.</summary>
    public readonly bool Overlaps(Rect o) => o.x < xMax && o.xMax > x && o.y < yMax && o.yMax > y;

    /// <inheritdoc/>
    public override readonly string ToString() => FormattableString.Invariant($"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
