/*
 * Supplies the house adverts with their texts and artwork. NextCreative hands out the texts in
 * rotation, while Picture turns an index and a size into a texture, which Make paints pixel by
 * pixel on the first request and the cache returns afterwards. Sprite wraps such a texture for the
 * UI. The cache and the rotation counter are static, so callers asking for the same index and size
 * share one texture.
 */
using System;
using System.Collections.Generic;
using Trayek.Engine.Core;
using Trayek.Engine.Maths;
using Trayek.Engine.Rendering;
using Color = Trayek.Engine.Maths.Color;

namespace Trayek.Platform.Ads;

/// <summary>The house adverts' creatives: a title, a line and a generated picture (a bus on a road at a time of day).</summary>
internal static class HousePictures
{
    internal readonly record struct Creative(int Index, string Title, string Line);

    /// <summary>
    /// Index must equal the position in this array, since Make uses it to pick colours; the three
    /// palettes below need an entry for each creative.
    /// </summary>
    static readonly Creative[] creatives =
    {
        new(0, "TRAYEK EXTREME", "Keep the bus out of the sea!"),
        new(1, "TRAYEK ONLINE", "Drive the town with your friends"),
        new(2, "NEW LIVERIES", "Paint your bus your way"),
        new(3, "RACE DAY", "Five tracks. One winner."),
    };

    static readonly Dictionary<(int, int, int), Texture2D> cache = new();
    static int next;

    public static Creative NextCreative() => creatives[next++ % creatives.Length];

    public static void Clear() { cache.Clear(); next = 0; }

    /// <summary>The picture of a creative at a size, made once and kept.</summary>
    public static Texture2D Picture(int index, int width, int height)
    {
        var key = (index, width, height);
        if (cache.TryGetValue(key, out var t)) return t;
        t = Make(index, width, height);
        cache[key] = t;
        return t;
    }

    static readonly Color[] skyTop = { new(0.98f, 0.55f, 0.2f), new(0.1f, 0.15f, 0.4f), new(0.35f, 0.7f, 1f), new(0.85f, 0.3f, 0.45f) };
    static readonly Color[] skyLow = { new(1f, 0.85f, 0.45f), new(0.45f, 0.3f, 0.6f), new(0.8f, 0.93f, 1f), new(1f, 0.7f, 0.5f) };
    static readonly Color[] body = { new(0.95f, 0.75f, 0.1f), new(0.2f, 0.75f, 0.45f), new(0.9f, 0.2f, 0.25f), new(0.2f, 0.45f, 0.95f) };

    static Texture2D Make(int index, int w, int h)
    {
        // Wraps any index into the palette range, negative ones included: with four creatives, 5
        // gives 1, and -1 gives -1 + 4 = 3.
        int k = ((index % creatives.Length) + creatives.Length) % creatives.Length;
        var px = new byte[w * h * 4];
        // Rows count upwards from the bottom of the scene: at h = 256 the road fills rows 0 to 76,
        // a grass strip rows 77 to 97, and sky and hills lie above.
        float horizon = h * 0.38f, roadTop = h * 0.3f;
        float busW = w * 0.46f, busH = h * 0.28f, busX = w * 0.27f, busY = h * 0.2f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Color c;
                if (y > horizon)
                {
                    float t = (y - horizon) / (h - horizon);
                    c = Color.Lerp(skyLow[k], skyTop[k], t);
                    // Sun disc.
                    float dx = x - w * 0.78f, dy = y - h * 0.72f;
                    if (dx * dx + dy * dy < h * h * 0.012f) c = Color.Lerp(c, new Color(1f, 0.97f, 0.8f), 0.85f);
                    // Hills.
                    float hill = horizon + h * 0.08f * (1f + MathF.Sin(x * 0.013f + k)) * 0.5f + h * 0.03f * MathF.Sin(x * 0.041f);
                    if (y < hill) c = Color.Lerp(new Color(0.15f, 0.35f, 0.2f), skyLow[k], 0.3f);
                }
                else if (y > roadTop) c = new Color(0.25f, 0.5f, 0.25f);
                else
                {
                    c = new Color(0.22f, 0.22f, 0.25f);
                    // Integer division cuts the width into equal blocks and the even ones are
                    // painted: at w = 256 a block is 21 pixels, so x 0 to 20 is dash and 21 to 41
                    // is gap.
                    bool dash = y > h * 0.14f && y < h * 0.16f && (x / (w / 12)) % 2 == 0;
                    if (dash) c = new Color(0.95f, 0.95f, 0.9f);
                }
                // Bus body, windows and wheels.
                if (x > busX && x < busX + busW && y > busY && y < busY + busH)
                {
                    c = body[k];
                    float wy0 = busY + busH * 0.5f, wy1 = busY + busH * 0.88f;
                    // Seven window bays share the body's width; the first 15% of each stays body
                    // colour as a pillar.
                    if (y > wy0 && y < wy1 && ((x - busX) % (busW / 7f)) > busW / 7f * 0.15f)
                        c = new Color(0.55f, 0.8f, 0.95f);
                    if (y < busY + busH * 0.12f) c = Color.Lerp(c, Color.white, 0.5f);
                }
                // Wheels come after the body because they paint over it; centred on its lower
                // edge, they hang half below.
                c = Wheel(c, x - (busX + busW * 0.2f), y - busY, busH * 0.2f);
                c = Wheel(c, x - (busX + busW * 0.8f), y - busY, busH * 0.2f);
                int o = (y * w + x) * 4;
                px[o] = (byte)(Mathf.Clamp01(c.r) * 255f);
                px[o + 1] = (byte)(Mathf.Clamp01(c.g) * 255f);
                px[o + 2] = (byte)(Mathf.Clamp01(c.b) * 255f);
                px[o + 3] = 255;
            }
        }
        var tex = new Texture2D(w, h) { name = "HouseAd" + k };
        tex.LoadRawTextureData(px);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Works on squared distances, so no square root is needed; the light hub reaches about 0.55 of
    /// the radius, and pixels outside keep their colour.
    /// </summary>
    static Color Wheel(Color c, float dx, float dy, float r)
    {
        float d = dx * dx + dy * dy;
        if (d >= r * r) return c;
        return d < r * r * 0.3f ? new Color(0.7f, 0.7f, 0.72f) : new Color(0.08f, 0.08f, 0.08f);
    }

    /// <summary>A sprite over a whole texture.</summary>
    public static Sprite Sprite(Texture2D t) => Trayek.Engine.Rendering.Sprite.Create(t, new Rect(0, 0, t.width, t.height), new System.Numerics.Vector2(0.5f, 0.5f));
}
