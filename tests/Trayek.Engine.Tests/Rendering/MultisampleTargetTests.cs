using Raylib_cs;
using Trayek.Engine.Core;
using Trayek.Engine.Rendering;
using Xunit;

namespace Trayek.Engine.Tests.Rendering;

/// <summary>
/// The tier's edge smoothing in a real window: a slanted edge drawn with four samples a pixel comes out blended
/// in the window, without smoothing it stays hard, and either way the picture lands where it was drawn.
/// Needs a display (CI runs it under a virtual one); without one it returns at once.
/// </summary>
public class MultisampleTargetTests
{
    [Fact]
    public void The_tier_decides_whether_a_slanted_edge_is_smoothed_in_the_window()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        bool headless = GameLoop.Headless;
        int tier = QualitySettings.GetQualityLevel();
        Window.Open(96, 64, "edges", vsync: false, multisample: false);
        Assert.True(Window.IsOpen);
        try
        {
            Assert.True(MultisampleTarget.Available);
            foreach (var (level, smoothed) in new[] { (0, false), (1, true), (2, true), (0, false) })
            {
                QualitySettings.SetQualityLevel(level);
                var (blended, inside, outside) = DrawEdge();
                Assert.True(smoothed == blended > 0, $"tier {level}: {blended} blended pixels along the edge");
                // White at the bottom right below the edge, black at the top left above it: not flipped or moved.
                Assert.True(inside == 255, $"tier {level}: inside {inside}, outside {outside}, blended {blended}");
                Assert.Equal(0, outside);
            }
        }
        finally
        {
            Window.Close();
            GameLoop.Headless = headless;
            QualitySettings.SetQualityLevel(tier);
        }
    }

    // One frame: black, with a white triangle whose long edge runs from the top left to the bottom right.
    static (int blended, int inside, int outside) DrawEdge()
    {
        Raylib.BeginDrawing();
        bool drawn = MultisampleTarget.Begin();
        Assert.Equal(QualitySettings.antiAliasing > 1, drawn);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Screen y runs down; counter-clockwise on screen.
        Raylib.DrawTriangle(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(0, 64), new System.Numerics.Vector2(96, 64), Raylib_cs.Color.White);
        MultisampleTarget.Resolve();
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            int blended = 0;
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 96; x++)
                {
                    int v = Raylib.GetImageColor(img, x, y).R;
                    if (v > 8 && v < 247) blended++;
                }
            return (blended, Raylib.GetImageColor(img, 80, 60).R, Raylib.GetImageColor(img, 10, 2).R);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
