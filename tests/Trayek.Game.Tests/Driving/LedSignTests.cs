/*
 * Tests the dot-matrix sign from the inside out: first the static text buffer, then a sign alone
 * in an empty scene, then the sign on a complete bus. Tests of a lone sign go through Rig, which
 * sets the sign's fields before running the first frame, because that frame builds the mesh from
 * them. Lamp state is read back from the vertex colours of the mesh by LampColourLit, so the
 * scroll, blink and bus tests check what is drawn and not just the sign's own answer.
 */
using Trayek.Content.Driving;
using Trayek.Content.Templates;
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Game.Driving.Vehicle;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Driving;

/// <summary>The scrolling dot-matrix sign: the text buffer, the scroll and blink timing, and the bus's sign.</summary>
public class LedSignTests
{
    static readonly Dictionary<char, int[,]> Font = LEDManager.BuildFont();

    // A sign with a quad lamp template in an empty scene; the first frame (dt 0) builds it.
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run from top to bottom before the constructor body, so the engine
        /// exists by the time the shader is looked up for LampMaterial. Keep this field first.
        /// </summary>
        public readonly TestEngine Engine = new();
        public readonly LEDManager Sign;
        public readonly Material LampMaterial = new(Shader.Find("Unlit/Color")!);

        /// <summary>
        /// The default 120 columns are wider than the 100 buffer columns of "AB", so a default sign
        /// has to wrap round within a single frame. A test that needs other values passes setUp.
        /// </summary>
        public Rig(string message = "AB", int rows = 7, int cols = 120, bool withLamp = true, Action<LEDManager>? setUp = null)
        {
            GameObject? lamp = null;
            if (withLamp)
                using (SceneManager.BuildTemplates())
                    lamp = Primitives.CreateObject(PrimitiveType.Quad, "Lamp", LampMaterial);
            SceneManager.Register("LedTest", _ => { });
            SceneManager.LoadSceneNow("LedTest");
            Sign = new GameObject("Sign").AddComponent<LEDManager>();
            Sign.message = message;
            Sign.rows = rows;
            Sign.cols = cols;
            Sign.ledPrefab = lamp;
            // Runs after the plain fields, so a test can override them, and before the first
            // frame, so the build sees the result.
            setUp?.Invoke(Sign);
            // A frame of zero length builds the sign without moving the scroll or the blink clock,
            // so tests start counting from time 0.
            Engine.Frames(1, 0f);
        }

        /// <summary>Reads the lamp's colour from the sign's mesh: every vertex of the lamp has it.</summary>
        public bool LampLit(int r, int c) => LampColourLit(Sign, r, c);

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Reads one lamp from the mesh. Lamps are stored row by row with the same number of vertices
    /// each: on a sign 120 columns wide, row 1 column 2 is lamp 122, and with 4 vertices a lamp its
    /// colours start at index 488. It also asserts that the vertices agree, that the sign's LampLit
    /// gives the same answer, and that an unlit lamp has exactly the off colour, so a third colour
    /// fails the test.
    /// </summary>
    static bool LampColourLit(LEDManager sign, int r, int c)
    {
        var colours = sign.signMesh!.colors;
        int per = colours.Length / (sign.rows * sign.cols);
        var col = colours[(r * sign.cols + c) * per];
        for (int k = 1; k < per; k++) Assert.Equal(col, colours[(r * sign.cols + c) * per + k]);
        Assert.Equal(col == sign.ledOnColor, sign.LampLit(r, c));
        if (col == sign.ledOnColor) return true;
        Assert.Equal(sign.ledOffColor, col);
        return false;
    }

    /// <summary>
    /// The width is (characters in the font + 3 spaces) x 5 copies x 4 columns. "KOTA 2025" has 9
    /// characters with its space, so 12 x 5 x 4 = 240.
    /// </summary>
    [Theory]
    [InlineData("AB", 100)]   // "AB" + 3 spaces, five times: 25 glyphs
    [InlineData("", 60)]      // only the 15 spaces
    [InlineData("a!,b", 100)] // characters outside the font leave no gap
    [InlineData("!!!", 60)]
    [InlineData("KOTA 2025", 240)]
    public void Buffer_has_four_columns_per_glyph_of_the_text_five_times_over(string message, int columns)
    {
        var buffer = LEDManager.BuildBuffer(message, 7, Font);
        Assert.Equal(7, buffer.GetLength(0));
        Assert.Equal(columns, buffer.GetLength(1));
    }

    /// <summary>
    /// Three rules are pinned here: lower case is drawn as upper case, characters without a glyph
    /// vanish, and the letter O shares its shape with zero.
    /// </summary>
    [Theory]
    [InlineData("a", "A")]
    [InlineData("A!,B", "AB")]
    [InlineData("O", "0")]
    [InlineData("via pasar-baru", "VIA PASAR-BARU")]
    public void Texts_that_should_look_the_same_give_the_same_buffer(string a, string b)
        => Assert.Equal(LEDManager.BuildBuffer(b, 7, Font), LEDManager.BuildBuffer(a, 7, Font));

    /// <summary>
    /// The taller case shows that extra rows go below the glyph: with 9 rows, rows 0 and 6 to 8
    /// stay dark.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(9)]
    public void Glyph_rows_land_on_buffer_rows_1_to_5_with_a_dark_gap_column(int rows)
    {
        var buffer = LEDManager.BuildBuffer("E", rows, Font);
        string[] e = { "111", "100", "110", "100", "111" };
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < 4; c++)
            {
                // The range checks must come before the lookup in e, since row 0, rows past 5 and
                // the gap column have no entry there.
                int expected = r >= 1 && r <= 5 && c < 3 && e[r - 1][c] == '1' ? 1 : 0;
                Assert.True(expected == buffer[r, c], $"row {r} column {c}");
            }
        // The spaces after the letter are dark.
        for (int r = 0; r < rows; r++)
            for (int c = 4; c < 16; c++) Assert.Equal(0, buffer[r, c]);
    }

    /// <summary>
    /// The shift is the buffer column seen at lamp column 0, before wrapping. Part columns round
    /// down: 5.25 s at 2 columns a second is 10.5, shown as 10. Scrolling right counts negative, so
    /// -1 puts buffer column 99 at the left edge.
    /// </summary>
    public static TheoryData<LEDManager.ScrollDirection, float, int> ScrollCases => new()
    {
        { LEDManager.ScrollDirection.Left, 0f, 0 },
        { LEDManager.ScrollDirection.Left, 0.5f, 1 },    // 2 columns a second
        { LEDManager.ScrollDirection.Left, 5.25f, 10 },
        { LEDManager.ScrollDirection.Right, 0.5f, -1 },
        { LEDManager.ScrollDirection.Right, 50f, -100 }, // a whole loop: back where it started
    };

    [Theory]
    [MemberData(nameof(ScrollCases))]
    public void Lamps_show_the_buffer_shifted_by_the_scroll(LEDManager.ScrollDirection direction, float seconds, int shift)
    {
        using var rig = new Rig("AB", setUp: s => s.direction = direction);
        // Advances in quarter seconds, which a float holds exactly; 5.25 s takes 21 frames. The
        // small margin keeps rounding from adding one more frame, and 0 s runs none.
        for (float t = 0; t < seconds - 1e-4f; t += 0.25f) rig.Engine.Frames(1, 0.25f);
        var buffer = rig.Sign.buffer!;
        int length = buffer.GetLength(1);
        Assert.Equal(100, length);
        for (int c = 0; c < 120; c++) // the last 20 columns show the buffer's start again
        {
            // The remainder in C# keeps the sign of the left side, so a second step is needed for
            // negative shifts: -1 gives -1, then 99.
            int column = ((c + shift) % length + length) % length;
            Assert.Equal(column, rig.Sign.ColumnAt(c));
            for (int r = 0; r < 7; r++) Assert.True((buffer[r, column] == 1) == rig.LampLit(r, c), $"lamp {r},{c}");
        }
    }

    /// <summary>
    /// Each case crosses the end of the 100-column loop. The second moves 250 columns in one frame,
    /// so subtracting the length once would not be enough; the third runs backwards past zero.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.25f, 500)]
    [InlineData(500f, 0.5f, 20)] // more than a loop in one frame
    [InlineData(-3f, 0.25f, 200)]
    public void Scroll_position_stays_inside_the_loop(float speed, float dt, int frames)
    {
        using var rig = new Rig("AB", setUp: s => s.speed = speed);
        for (int i = 0; i < frames; i++)
        {
            rig.Engine.Frames(1, dt);
            // The upper bound lies just under 100 because an offset equal to the length would
            // already be outside the loop.
            Assert.InRange(rig.Sign.smoothOffset, 0f, 99.9999f);
            // Lamp 119 is the last one and lies beyond the buffer's end even at offset 0, where it
            // must wrap to column 19.
            Assert.InRange(rig.Sign.ColumnAt(119), 0, 99);
        }
    }

    [Fact]
    public void Blinking_sign_is_dark_for_three_tenths_of_a_second_in_every_six()
    {
        using var rig = new Rig("HHH", setUp: s => s.blink = true);
        // Buffer column 1 of "H" is lit on row 3 (the cross bar); keep the text still.
        rig.Sign.speed = 0f;
        var seen = new System.Text.StringBuilder();
        for (int i = 0; i < 12; i++)
        {
            rig.Engine.Frames(1, 0.1f);
            seen.Append(rig.LampLit(3, 1) ? '1' : '0');
        }
        // Samples fall at 0.1 s, 0.2 s and so on. The sign is lit until 0.3 s, dark for the
        // samples at 0.3, 0.4 and 0.5, and lit again from 0.6, which gives two lit samples first
        // and then groups of three.
        Assert.Equal("110001110001", seen.ToString());
    }

    [Fact]
    public void Grid_is_one_mesh_of_template_lamps_laid_out_in_rows_and_drawn_with_the_shared_material()
    {
        using var rig = new Rig("AB", rows: 7, cols: 20);
        var s = rig.Sign;
        // All 140 lamps share a single child object, so the sign costs one mesh and not one object
        // per lamp.
        Assert.Equal(1, s.transform.childCount);
        var face = s.transform.GetChild(0).gameObject;
        Assert.Same(s.signMesh, face.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(rig.LampMaterial, face.GetComponent<MeshRenderer>()!.sharedMaterial);
        var quad = Primitives.SharedMesh(PrimitiveType.Quad);
        int per = quad.vertexCount;
        var v = s.signMesh!.vertices;
        Assert.Equal(7 * 20 * per, v.Length);
        for (int r = 0; r < 7; r++)
            for (int c = 0; c < 20; c++)
            {
                // Each lamp is the template quad scaled to the lamp size at its grid place.
                var at = new Vector3(s.spacing * c, -s.spacing * r, 0f);
                // Columns run towards +X and rows towards -Y, so lamp 0,0 is the top left corner
                // in the sign's own space.
                Assert.Equal(at, s.LampPosition(r, c));
                for (int k = 0; k < per; k++)
                {
                    var expected = quad.vertices[k] * s.ledSize + at;
                    Assert.True(Vector3.Distance(expected, v[(r * 20 + c) * per + k]) < 1e-6f, $"lamp {r},{c} corner {k}");
                }
            }
    }

    [Theory]
    [InlineData(5, true)]  // glyph rows need buffer rows 1 to 5
    [InlineData(7, false)] // no lamp template
    public void Sign_without_what_it_needs_logs_and_stays_idle(int rows, bool withLamp)
    {
        // The capture has to start before the rig, whose constructor already runs the frame in
        // which the sign finds its setup unusable.
        using var log = Debug.Capture();
        using var rig = new Rig("AB", rows: rows, withLamp: withLamp);
        // More frames show that an idle sign neither throws nor builds its mesh later.
        rig.Engine.Frames(10, 0.1f);
        Assert.True(log.Count(LogLevel.Error) > 0);
        Assert.Null(rig.Sign.signMesh);
        Assert.Equal(0, rig.Sign.transform.childCount);
    }

    /// <summary>
    /// A count of zero or less gives an empty string and does not throw.
    /// </summary>
    [Theory]
    [InlineData("ab", 3, "ababab")]
    [InlineData("ab", 1, "ab")]
    [InlineData("ab", 0, "")]
    [InlineData("ab", -2, "")]
    [InlineData("", 4, "")]
    public void Repeat_joins_copies(string s, int count, string expected) => Assert.Equal(expected, s.Repeat(count));

    [Fact]
    public void Bus_lights_its_destination_sign_above_the_windscreen()
    {
        using var e = new TestEngine(new PhysicsSystem());
        BusTemplates.Reset();
        BusDecorator.Register();
        // Index 0 here must be the same bus as BusDesign.All[0] below, whose measurements the
        // position checks use.
        var template = BusDecorator.Templates()[0];
        SceneManager.Register("LedBusTest", _ => { });
        SceneManager.LoadSceneNow("LedBusTest");
        PlayerPrefs.SetString("GameType", "Offline");
        var bus = EngineObject.Instantiate(template, new Vector3(0f, 50f, 0f), Quaternion.identity);
        e.Frames(1);

        var sign = bus.GetComponentInChildren<LEDManager>()!;
        Assert.Equal(LedSignRig.Message, sign.message);
        Assert.Equal(1, sign.transform.childCount); // one mesh for the whole sign
        int lit = 0;
        for (int r = 0; r < sign.rows; r++)
            for (int c = 0; c < sign.cols; c++)
                if (LampColourLit(sign, r, c)) lit++;
        // At least one lamp lit and at least one dark: a blank sign and a fully lit one both fail,
        // whatever the message is.
        Assert.InRange(lit, 1, sign.rows * sign.cols - 1);

        // Front, above the windscreen, within the bus's width, reading left to right from ahead.
        var local = bus.transform.InverseTransformPoint(sign.transform.TransformPoint(sign.LampPosition(0, 0)));
        // Both end lamps go from the sign's space through world space into the bus's, so the
        // checks don't depend on where the bus has fallen to or how it is turned.
        var last = bus.transform.InverseTransformPoint(sign.transform.TransformPoint(sign.LampPosition(0, sign.cols - 1)));
        var design = BusDesign.All[0];
        Assert.True(local.Z > design.Front - design.Rake - 0.1f);
        Assert.True(local.Y > design.WindowTop);
        Assert.True(local.X > last.X); // column 0 is on the viewer's left, the bus's right
        Assert.InRange(local.X - last.X, 1f, design.Width);
    }
}
