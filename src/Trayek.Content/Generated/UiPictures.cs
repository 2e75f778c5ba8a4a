/*
 * Draws the interface images in code, each into a new Pixels buffer built up from back to front,
 * so the order of the calls decides what covers what. Two kinds of coordinates are mixed: Rect
 * takes fractions of the picture, while Disc, Ring, Line, Polygon and RoundRect take pixels, with
 * y growing upwards. RoundRect and Star add shapes built from Blend and Polygon. RimThumb reads
 * its spoke count from VehicleMeshes so that thumbnail and mesh agree.
 */
namespace Trayek.Content.Generated;

/// <summary>Interface pictures: buttons, steering wheel, joystick, dials and needle, minimap disc and icons, coin, rim thumbnails, billboard picture.</summary>
public static class UiPictures
{
    /// <summary>A white rounded button (tint it in the interface).</summary>
    public static Pixels Button()
    {
        var p = new Pixels(128, 64) { Name = "Button" };
        RoundRect(p, 2, 2, 126, 62, 16, new Color(1, 1, 1, 1));
        RoundRect(p, 6, 30, 122, 58, 12, new Color(1, 1, 1, 0.25f));
        return p;
    }

    /// <summary>A round white button.</summary>
    public static Pixels ButtonRound()
    {
        var p = new Pixels(128, 128) { Name = "ButtonRound" };
        p.Disc(64, 64, 62, new Color(1, 1, 1, 1));
        p.Ring(64, 64, 52, 58, new Color(0.8f, 0.8f, 0.8f, 1));
        return p;
    }

    /// <summary>A steering wheel seen from the driver.</summary>
    public static Pixels SteeringWheel()
    {
        var p = new Pixels(256, 256) { Name = "SteeringWheel" };
        var dark = new Color(0.13f, 0.13f, 0.15f);
        p.Ring(128, 128, 96, 124, dark);
        p.Ring(128, 128, 104, 116, new Color(0.25f, 0.25f, 0.28f));
        // The side spokes end about 98.7 pixels from the centre, just past the rim's inner edge at
        // 96, so no gap shows. Move these ends if the rim radius changes.
        p.Line(128, 128, 30, 140, 22, dark);
        p.Line(128, 128, 226, 140, 22, dark);
        p.Line(128, 128, 128, 18, 22, dark);
        // The hub comes after the spokes to hide where they meet.
        p.Disc(128, 128, 34, new Color(0.2f, 0.2f, 0.22f));
        p.Disc(128, 128, 14, new Color(0.85f, 0.7f, 0.2f));
        p.Rect(0.47f, 0.86f, 0.53f, 0.95f, new Color(0.9f, 0.2f, 0.15f));
        return p;
    }

    /// <summary>Joystick base ring.</summary>
    public static Pixels JoystickBase()
    {
        var p = new Pixels(256, 256) { Name = "JoystickBase" };
        p.Disc(128, 128, 126, new Color(0, 0, 0, 0.35f));
        p.Ring(128, 128, 116, 126, new Color(1, 1, 1, 0.8f));
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            float cx = 128 + MathF.Cos(a) * 98, cy = 128 + MathF.Sin(a) * 98;
            // One arrowhead per quarter turn, its tip pointing outwards and its back corners 2.2
            // radians to either side. For a = 0 the tip is at (236, 128) and the back corners are
            // near (220, 136) and (220, 120), all inside the ring that starts at radius 116.
            p.Polygon(new[] { new Vector2(cx + MathF.Cos(a) * 10, cy + MathF.Sin(a) * 10),
                              new Vector2(cx + MathF.Cos(a + 2.2f) * 10, cy + MathF.Sin(a + 2.2f) * 10),
                              new Vector2(cx + MathF.Cos(a - 2.2f) * 10, cy + MathF.Sin(a - 2.2f) * 10) }, new Color(1, 1, 1, 0.8f));
        }
        return p;
    }

    /// <summary>Joystick knob.</summary>
    public static Pixels JoystickKnob()
    {
        var p = new Pixels(128, 128) { Name = "JoystickKnob" };
        p.Disc(64, 64, 62, new Color(0.9f, 0.9f, 0.92f, 0.95f));
        // The highlight sits up and to the left, yet stays within the knob: its offset of about
        // 8.5 plus radius 40 is below 62.
        p.Disc(58, 70, 40, new Color(1, 1, 1, 0.5f));
        return p;
    }

    /// <summary>A dial face with ticks over <paramref name="ticks"/> steps on a 240 degree arc.</summary>
    public static Pixels Dial(string name, int ticks, Color accent)
    {
        var p = new Pixels(256, 256) { Name = name };
        p.Disc(128, 128, 124, new Color(0.08f, 0.08f, 0.1f, 0.9f));
        p.Ring(128, 128, 116, 124, new Color(0.7f, 0.7f, 0.72f));
        // Draws ticks * 2 + 1 marks, with even ones major and odd ones halfway between. The count
        // must be positive, because 0 would divide zero by zero and make the angle NaN.
        for (int i = 0; i <= ticks * 2; i++)
        {
            // Runs clockwise from 210 degrees at lower left to -30 at lower right. With 8 ticks, i
            // = 8 gives 90 degrees, straight up.
            float a = (210f - 240f * i / (ticks * 2)) * MathF.PI / 180f;
            bool major = i % 2 == 0;
            float r0 = major ? 88 : 100;
            // The accent marks the last fifth of the scale: with 8 ticks the limit is 12.8, so
            // marks 13 to 16 take it.
            var c = i >= ticks * 2 * 0.8f ? accent : Color.white;
            p.Line(128 + MathF.Cos(a) * r0, 128 + MathF.Sin(a) * r0, 128 + MathF.Cos(a) * 110, 128 + MathF.Sin(a) * 110, major ? 4 : 2, c);
        }
        return p;
    }

    /// <summary>A dial needle pointing up, pivot at the bottom centre.</summary>
    public static Pixels Needle()
    {
        var p = new Pixels(32, 128) { Name = "Needle" };
        p.Polygon(new[] { new Vector2(12, 8), new Vector2(20, 8), new Vector2(17, 124), new Vector2(15, 124) }, new Color(1f, 0.25f, 0.15f));
        // The hub is centred at (16, 10), not on the picture's bottom edge, so a rotation about
        // the hub needs a pivot 10/128 of the way up.
        p.Disc(16, 10, 9, new Color(0.85f, 0.85f, 0.85f));
        return p;
    }

    /// <summary>The minimap's round mask and frame.</summary>
    public static Pixels MinimapDisc()
    {
        var p = new Pixels(256, 256) { Name = "MinimapDisc" };
        p.Disc(128, 128, 124, new Color(1, 1, 1, 1));
        // The frame overlaps the disc's edge at radius 124, leaving white visible only inside 118.
        p.Ring(128, 128, 118, 126, new Color(0.15f, 0.15f, 0.18f));
        return p;
    }

    /// <summary>Minimap icons: "Player" arrow, "Target", "Teleport", "Job", "Fuel".</summary>
    public static Pixels MinimapIcon(string kind)
    {
        var p = new Pixels(64, 64) { Name = "Icon" + kind };
        switch (kind)
        {
            case "Player":
                // The third corner, at (32, 18), is a notch in the tail, so this outline is
                // concave.
                p.Polygon(new[] { new Vector2(32, 60), new Vector2(54, 6), new Vector2(32, 18), new Vector2(10, 6) }, new Color(0.1f, 0.6f, 1f));
                break;
            case "Target":
                p.Disc(32, 38, 22, new Color(0.9f, 0.15f, 0.15f));
                // The triangle narrows to (32, 2) and joins the disc to form a map pin whose point
                // is at the bottom.
                p.Polygon(new[] { new Vector2(16, 30), new Vector2(48, 30), new Vector2(32, 2) }, new Color(0.9f, 0.15f, 0.15f));
                p.Disc(32, 38, 9, Color.white);
                break;
            case "Teleport":
                p.Ring(32, 32, 18, 28, new Color(0.6f, 0.3f, 1f));
                p.Disc(32, 32, 10, new Color(0.8f, 0.6f, 1f));
                break;
            case "Job":
                p.Disc(32, 32, 28, new Color(0.1f, 0.7f, 0.3f));
                p.Rect(0.3f, 0.3f, 0.7f, 0.6f, Color.white);
                p.Rect(0.42f, 0.6f, 0.58f, 0.7f, Color.white);
                break;
            // "Fuel" has no case of its own and is drawn here, as is any unknown or null kind; the
            // picture's name still carries the kind that was passed.
            default:
                p.Disc(32, 32, 26, new Color(1f, 0.75f, 0.1f));
                p.Rect(0.38f, 0.25f, 0.62f, 0.75f, new Color(0.2f, 0.2f, 0.2f));
                break;
        }
        return p;
    }

    /// <summary>The minimap icon kinds.</summary>
    public static readonly string[] IconKinds = { "Fuel", "Job", "Player", "Target", "Teleport" };

    /// <summary>A gold coin.</summary>
    public static Pixels Coin()
    {
        var p = new Pixels(128, 128) { Name = "Coin" };
        p.Disc(64, 64, 62, new Color(0.8f, 0.55f, 0.08f));
        p.Disc(64, 64, 54, new Color(1f, 0.8f, 0.2f));
        p.Ring(64, 64, 44, 48, new Color(0.85f, 0.6f, 0.1f));
        p.Rect(0.44f, 0.3f, 0.56f, 0.7f, new Color(0.85f, 0.6f, 0.1f));
        p.Disc(48, 84, 10, new Color(1, 1, 1, 0.5f));
        return p;
    }

    /// <summary>A thumbnail of rim design <paramref name="design"/>, matching its mesh's spokes.</summary>
    public static Pixels RimThumb(int design)
    {
        var p = new Pixels(128, 128) { Name = $"Rim{design:00}" };
        p.Disc(64, 64, 62, new Color(0.08f, 0.08f, 0.09f));
        p.Ring(64, 64, 36, 44, new Color(0.8f, 0.8f, 0.82f));
        // RimSpokes wraps large numbers, but the special cases below compare the design itself, so
        // pass 0 to RimDesigns - 1. A negative design that is not a multiple of 6 throws there.
        int spokes = VehicleMeshes.RimSpokes(design);
        // Follows the mesh's spoke widths: design 4 broad, design 5 thin. Change both places
        // together, along with the turned spokes of design 3 and the extra ring of design 2.
        float w = design == 4 ? 14 : design == 5 ? 3 : 6;
        for (int i = 0; i < spokes; i++)
        {
            float a = MathF.Tau * i / spokes + (design == 3 ? 0.2f : 0f);
            // Spokes reach radius 38, inside the ring's 36 to 44 band, so they join it.
            p.Line(64, 64, 64 + MathF.Cos(a) * 38, 64 + MathF.Sin(a) * 38, w, new Color(0.8f, 0.8f, 0.82f));
        }
        if (design == 2) p.Ring(64, 64, 15, 19, new Color(0.8f, 0.8f, 0.82f));
        p.Disc(64, 64, 9, new Color(0.6f, 0.6f, 0.62f));
        return p;
    }

    /// <summary>The billboard fallback picture: a bright house advert for the bus company.</summary>
    public static Pixels Ads()
    {
        var p = new Pixels(512, 256) { Name = "ads" };
        p.Shade((u, v) => Color.Lerp(new Color(0.1f, 0.35f, 0.8f), new Color(0.15f, 0.7f, 0.9f), u * 0.6f + v * 0.4f));
        // A stylised bus on the road.
        p.Rect(0, 0, 1, 0.18f, new Color(0.2f, 0.2f, 0.22f));
        p.Rect(0.1f, 0.17f, 1f, 0.2f, new Color(0.9f, 0.9f, 0.9f));
        RoundRect(p, 90, 60, 380, 170, 18, new Color(1f, 0.8f, 0.15f));
        // Windows are 40 pixels wide at a pitch of 52; the fifth ends at 358, inside the body's
        // right edge at 380.
        for (int i = 0; i < 5; i++) RoundRect(p, 110 + i * 52, 115, 150 + i * 52, 155, 6, new Color(0.15f, 0.2f, 0.3f));
        // Wheels are centred on the body's lower edge and drawn after it, so their upper halves
        // cover the body.
        p.Disc(150, 60, 24, new Color(0.1f, 0.1f, 0.1f)); p.Disc(150, 60, 11, new Color(0.7f, 0.7f, 0.7f));
        p.Disc(320, 60, 24, new Color(0.1f, 0.1f, 0.1f)); p.Disc(320, 60, 11, new Color(0.7f, 0.7f, 0.7f));
        // The stars zigzag between x = 420 and 460 while stepping down from y = 200 to 88.
        for (int i = 0; i < 5; i++) Star(p, 420 + (i % 2) * 40, 200 - i * 28, 12, Color.white);
        return p;
    }

    static void Star(Pixels p, float cx, float cy, float r, Color c)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten corners, 36 degrees apart from straight up, alternate between the full radius
            // and 0.45 of it, which gives five points.
            float a = MathF.PI / 2 + i * MathF.PI / 5, rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        p.Polygon(pts, c);
    }

    /// <summary>Blends a rounded rectangle (pixel corners, radius).</summary>
    public static void RoundRect(Pixels p, float x0, float y0, float x1, float y1, float r, Color c)
    {
        for (int y = (int)y0; y < (int)y1; y++)
            for (int x = (int)x0; x < (int)x1; x++)
            {
                // Finds the nearest point of the rectangle shrunk by r, so distance is measured
                // from a corner's centre only in the corners. The radius must not exceed half of
                // either side, or Math.Clamp throws because its minimum passes its maximum.
                float cx = Math.Clamp(x + 0.5f, x0 + r, x1 - r), cy = Math.Clamp(y + 0.5f, y0 + r, y1 - r);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Fades over one pixel around the curve. On the 16-radius button, the pixel at the
                // very corner has d of about 21.9 and gets nothing, while one midway along an edge
                // has 15.5 and gets full cover.
                float cov = Math.Clamp(r - d + 0.5f, 0f, 1f);
                if (cov > 0) p.Blend(x, y, c, cov);
            }
    }
}
