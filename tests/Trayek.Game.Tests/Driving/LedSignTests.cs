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
        public readonly TestEngine Engine = new();
        public readonly LEDManager Sign;
        public readonly Material LampMaterial = new(Shader.Find("Unlit/Color")!);
        readonly MaterialPropertyBlock read = new();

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
            setUp?.Invoke(Sign);
            Engine.Frames(1, 0f);
        }

        public bool LampLit(int r, int c)
        {
            Sign.leds![r, c].GetComponent<MeshRenderer>()!.GetPropertyBlock(read);
            var col = read.GetColor("_Color");
            if (col == Sign.ledOnColor) return true;
            Assert.Equal(Sign.ledOffColor, col);
            return false;
        }

        public void Dispose() => Engine.Dispose();
    }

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

    [Theory]
    [InlineData("a", "A")]
    [InlineData("A!,B", "AB")]
    [InlineData("O", "0")]
    [InlineData("via pasar-baru", "VIA PASAR-BARU")]
    public void Texts_that_should_look_the_same_give_the_same_buffer(string a, string b)
        => Assert.Equal(LEDManager.BuildBuffer(b, 7, Font), LEDManager.BuildBuffer(a, 7, Font));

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
                int expected = r >= 1 && r <= 5 && c < 3 && e[r - 1][c] == '1' ? 1 : 0;
                Assert.True(expected == buffer[r, c], $"row {r} column {c}");
            }
        // The spaces after the letter are dark.
        for (int r = 0; r < rows; r++)
            for (int c = 4; c < 16; c++) Assert.Equal(0, buffer[r, c]);
    }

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
        for (float t = 0; t < seconds - 1e-4f; t += 0.25f) rig.Engine.Frames(1, 0.25f);
        var buffer = rig.Sign.buffer!;
        int length = buffer.GetLength(1);
        Assert.Equal(100, length);
        for (int c = 0; c < 120; c++) // the last 20 columns show the buffer's start again
        {
            int column = ((c + shift) % length + length) % length;
            Assert.Equal(column, rig.Sign.ColumnAt(c));
            for (int r = 0; r < 7; r++) Assert.True((buffer[r, column] == 1) == rig.LampLit(r, c), $"lamp {r},{c}");
        }
    }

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
            Assert.InRange(rig.Sign.smoothOffset, 0f, 99.9999f);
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
        Assert.Equal("110001110001", seen.ToString());
    }

    [Fact]
    public void Grid_is_laid_out_from_the_template_and_every_lamp_keeps_the_shared_material()
    {
        using var rig = new Rig("AB", rows: 7, cols: 20);
        var s = rig.Sign;
        Assert.Equal(7, s.leds!.GetLength(0));
        Assert.Equal(20, s.leds.GetLength(1));
        for (int r = 0; r < 7; r++)
            for (int c = 0; c < 20; c++)
            {
                var t = s.leds[r, c].transform;
                Assert.Same(s.transform, t.parent);
                Assert.Equal(new Vector3(s.spacing * c, -s.spacing * r, 0f), t.localPosition);
                Assert.Equal(new Vector3(s.ledSize, s.ledSize, s.ledSize), t.localScale);
                Assert.Same(rig.LampMaterial, s.leds[r, c].GetComponent<MeshRenderer>()!.sharedMaterial);
            }
    }

    [Theory]
    [InlineData(5, true)]  // glyph rows need buffer rows 1 to 5
    [InlineData(7, false)] // no lamp template
    public void Sign_without_what_it_needs_logs_and_stays_idle(int rows, bool withLamp)
    {
        using var log = Debug.Capture();
        using var rig = new Rig("AB", rows: rows, withLamp: withLamp);
        rig.Engine.Frames(10, 0.1f);
        Assert.True(log.Count(LogLevel.Error) > 0);
        Assert.Null(rig.Sign.leds);
        Assert.Equal(0, rig.Sign.transform.childCount);
    }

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
        var template = BusDecorator.Templates()[0];
        SceneManager.Register("LedBusTest", _ => { });
        SceneManager.LoadSceneNow("LedBusTest");
        PlayerPrefs.SetString("GameType", "Offline");
        var bus = EngineObject.Instantiate(template, new Vector3(0f, 50f, 0f), Quaternion.identity);
        e.Frames(1);

        var sign = bus.GetComponentInChildren<LEDManager>()!;
        Assert.Equal(LedSignRig.Message, sign.message);
        Assert.Equal(sign.rows * sign.cols, sign.transform.childCount);
        var read = new MaterialPropertyBlock();
        int lit = 0;
        foreach (var led in sign.leds!)
        {
            led.GetComponent<MeshRenderer>()!.GetPropertyBlock(read);
            if (read.GetColor("_Color") == sign.ledOnColor) lit++;
        }
        Assert.InRange(lit, 1, sign.rows * sign.cols - 1);

        // Front, above the windscreen, within the bus's width, reading left to right from ahead.
        var local = bus.transform.InverseTransformPoint(sign.leds[0, 0].transform.position);
        var last = bus.transform.InverseTransformPoint(sign.leds[0, sign.cols - 1].transform.position);
        var design = BusDesign.All[0];
        Assert.True(local.Z > design.Front - design.Rake - 0.1f);
        Assert.True(local.Y > design.WindowTop);
        Assert.True(local.X > last.X); // column 0 is on the viewer's left, the bus's right
        Assert.InRange(local.X - last.X, 1f, design.Width);
    }
}
