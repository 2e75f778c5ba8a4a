namespace Trayek.Content.Generated;

/// <summary>Effect pictures: flip-book frames for strobes and signals, decal light, tire marks, smoke.</summary>
public static class EffectPictures
{
    /// <summary>Frames of each flip-book folder.</summary>
    public const int StroboAtasFrames = 8, StroboBelakangFrames = 8, StroboDepanFrames = 6, KananFrames = 6;

    /// <summary>A roof light-bar frame: two lamps per side, lit alternately in quick pairs.</summary>
    public static Pixels StroboAtas(int frame)
    {
        var p = new Pixels(128, 32) { Name = $"StroboAtas{frame:00}" };
        p.Fill(new Color(0.1f, 0.1f, 0.12f));
        bool left = frame < 4, on = frame % 2 == 0;
        for (int i = 0; i < 4; i++)
        {
            bool lit = on && (i < 2) == left;
            var c = i < 2 ? new Color(1f, 0.15f, 0.1f) : new Color(0.15f, 0.35f, 1f);
            if (!lit) c = c * 0.25f;
            c.a = 1;
            p.Rect(0.03f + i * 0.245f, 0.15f, 0.23f + i * 0.245f, 0.85f, c);
            if (lit) p.Disc((0.13f + i * 0.245f) * 128, 16, 10, new Color(1, 1, 1, 0.6f));
        }
        return p;
    }

    /// <summary>A rear strobe frame: a light sweeping across a bar and back.</summary>
    public static Pixels StroboBelakang(int frame)
    {
        var p = new Pixels(128, 32) { Name = $"StroboBelakang{frame:00}" };
        p.Fill(new Color(0.12f, 0.08f, 0.05f));
        float pos = frame < 4 ? frame / 3f : (7 - frame) / 3f;
        float cx = (0.12f + pos * 0.76f) * 128;
        for (int r = 26; r > 0; r -= 2) p.Disc(cx, 16, r, new Color(1f, 0.6f, 0.1f, 0.12f));
        p.Disc(cx, 16, 8, new Color(1f, 0.95f, 0.7f));
        return p;
    }

    /// <summary>A front strobe frame: white flashes, triple on the left then the right.</summary>
    public static Pixels StroboDepan(int frame)
    {
        var p = new Pixels(64, 32) { Name = $"StroboDepan{frame:00}" };
        p.Fill(new Color(0.15f, 0.15f, 0.17f));
        bool on = frame % 2 == 0;
        bool left = frame < 3;
        if (on)
        {
            float cx = left ? 16 : 48;
            for (int r = 16; r > 0; r -= 2) p.Disc(cx, 16, r, new Color(1, 1, 1, 0.15f));
            p.Disc(cx, 16, 7, Color.white);
        }
        return p;
    }

    /// <summary>A turn-signal frame: an amber chase that fills the lamp from the inside out.</summary>
    public static Pixels Kanan(int frame)
    {
        var p = new Pixels(64, 16) { Name = $"Kanan{frame:00}" };
        p.Fill(new Color(0.2f, 0.12f, 0.02f));
        int lit = frame; // 0..5 segments lit
        for (int i = 0; i < 6; i++)
        {
            var c = i < lit ? new Color(1f, 0.6f, 0f) : new Color(0.35f, 0.2f, 0.02f);
            p.Rect(i / 6f + 0.01f, 0.15f, (i + 1) / 6f - 0.01f, 0.85f, c);
        }
        return p;
    }

    /// <summary>A soft round pool of light for decal projectors (white, alpha falling off to the edge).</summary>
    public static Pixels DecalLight()
    {
        var p = new Pixels(128, 128) { Name = "DecalLight" };
        p.Shade((u, v) =>
        {
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
            float a = MathF.Max(0, 1f - d); a *= a;
            return new Color(1f, 0.95f, 0.85f, a);
        });
        return p;
    }

    /// <summary>A tire-mark strip: dark rubber with tread streaks, tiling along v, edges fading.</summary>
    public static Pixels TireMarks()
    {
        var p = new Pixels(64, 128) { Name = "TireMarks" };
        p.Shade((u, v) =>
        {
            float edge = MathF.Min(u, 1 - u) * 6f;
            float streak = 0.6f + 0.4f * Noise.Value(u * 24f, 0.5f, 3);
            float a = Math.Clamp(edge, 0, 1) * streak * (0.7f + 0.3f * Noise.Value(u * 8, v * 8, 9));
            return new Color(0.05f, 0.05f, 0.05f, a * 0.85f);
        });
        return p;
    }

    /// <summary>A smoke puff: soft grey, lumpy, transparent at the edge.</summary>
    public static Pixels Smoke()
    {
        var p = new Pixels(128, 128) { Name = "Smoke" };
        p.Shade((u, v) =>
        {
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
            float n = Noise.Fractal(u * 5f, v * 5f, 61, 4);
            float a = Math.Clamp((1f - d) * 1.6f * (0.5f + n), 0f, 1f);
            float g = 0.75f + 0.2f * n;
            return new Color(g, g, g, a * 0.8f);
        });
        return p;
    }
}
