namespace Trayek.Engine.Physics;

/// <summary>Square cells of the ground plane (x and z) that the physics files shapes by, and their keys.</summary>
internal static class GroundCells
{
    /// <summary>The cell a coordinate falls in, for cells of <paramref name="size"/> metres; clamped far out.</summary>
    public static int Of(float v, float size) => (int)Math.Clamp(MathF.Floor(v / size), -1e6f, 1e6f);

    /// <summary>One key for a cell's two indices.</summary>
    public static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
}
