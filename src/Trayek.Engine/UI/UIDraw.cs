using Raylib_cs;

namespace Trayek.Engine.UI;

/// <summary>Immediate-mode drawing of UI quads and triangles in screen pixels (bottom-left origin) over the 3D picture.</summary>
internal static class UIDraw
{
    const int Triangles = 0x0004, Quads = 0x0007;
    static float screenH;

    public static void Begin(float height)
    {
        screenH = height;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public static uint White => Rlgl.GetTextureIdDefault();

    static void C(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }

    static void V(Vector2 p, Vector2 uv) { Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(p.X, screenH - p.Y); }

    /// <summary>A quad from four screen corners (bottom-left, top-left, top-right, bottom-right) with matching texture coordinates.</summary>
    public static void Quad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, uint tex, Color c)
    {
        if (c.a <= 0f) return;
        Rlgl.SetTexture(tex);
        Rlgl.Begin(Quads);
        C(c);
        V(tl, uvTl); V(bl, uvBl); V(br, uvBr); V(tr, uvTr);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A triangle in screen pixels with texture coordinates.</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector2 uva, Vector2 uvb, Vector2 uvc, uint tex, Color col)
    {
        if (col.a <= 0f) return;
        Rlgl.SetTexture(tex);
        Rlgl.Begin(Triangles);
        C(col);
        V(a, uva); V(b, uvb); V(c, uvc);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Limits drawing to a screen rectangle (bottom-left origin).</summary>
    public static void Clip(Rect r)
    {
        Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(screenH - r.yMax), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
    }

    public static void NoClip() => Raylib.EndScissorMode();

    public static float ScreenHeight => screenH;
}
