using Raylib_cs;
using Trayek.Engine.Rendering;
using Xunit;

namespace Trayek.Tests;

/// <summary>
/// The town in a window: where fog hides every detail, a cell's plain far parts drawn as one silhouette in the
/// fog colour give the picture each batch's own far mesh gives, by day and by night, with fewer draws and
/// vertices. The game is paused and the same view drawn both ways. Needs a display (CI runs it under a virtual
/// one); without one it returns at once.
/// </summary>
public class FarSilhouetteTests
{
    sealed class Hook : EngineSystem
    {
        public string Dir = "";
        public readonly long[] Draws = new long[2], Vertices = new long[2];

        public override void AfterUpdate()
        {
            int f = Time.frameCount;
            if (f == 240) Time.timeScale = 0f;
            // Six frames each way, so the mirror camera's own rate falls the same in both.
            for (int way = 0; way < 2; way++)
            {
                int from = 260 + way * 20;
                if (f == from) SceneRenderer.Silhouettes = way == 1;
                if (f > from && f <= from + 6) { Draws[way] += RenderStats.DrawCalls; Vertices[way] += RenderStats.Vertices; }
                if (f == from + 6) Window.RequestScreenshot(Path.Combine(Dir, way + ".png"));
            }
        }
    }

    [Theory]
    [InlineData(11, 1)]
    [InlineData(21, 0)]
    public void Silhouettes_draw_the_same_town_with_less(int hour, int tier)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var dir = Path.Combine(Path.GetTempPath(), "trayek-silhouette-" + Guid.NewGuid().ToString("N"));
        var hook = new Hook { Dir = dir };
        void Install(CommandLine _) => GameLoop.AddSystem(hook);
        GameHost.Installing += Install;
        try
        {
            int code = GameHost.Run(new[] { "--scene", "Play", "--frames", "300", "--dt", "0.0166667", "--seed", "1",
                "--data-dir", Path.Combine(dir, "data"), "--set", "GameType=Offline", "--set", $"StartTimeSetting={hour}",
                "--set", "TimeCycleSetting=1", "--set", $"Qualitylevel={tier}" });
            Assert.Equal(0, code);
            Assert.True(hook.Draws[1] < hook.Draws[0] && hook.Vertices[1] < hook.Vertices[0],
                $"draws {hook.Draws[0]} -> {hook.Draws[1]}, vertices {hook.Vertices[0]} -> {hook.Vertices[1]}");
            var a = Raylib.LoadImage(Path.Combine(dir, "0.png"));
            var b = Raylib.LoadImage(Path.Combine(dir, "1.png"));
            try
            {
                Assert.True(a.Width > 0 && (a.Width, a.Height) == (b.Width, b.Height));
                // Far parts lie about the horizon; below it the bus's own signs run on while the game is paused.
                int differ = 0;
                for (int y = 0; y < a.Height * 3 / 4; y++)
                    for (int x = 0; x < a.Width; x++)
                    {
                        var p = Raylib.GetImageColor(a, x, y); var q = Raylib.GetImageColor(b, x, y);
                        if (Math.Abs(p.R - q.R) > 8 || Math.Abs(p.G - q.G) > 8 || Math.Abs(p.B - q.B) > 8) differ++;
                    }
                Assert.Equal(0, differ);
            }
            finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
        }
        finally
        {
            GameHost.Installing -= Install;
            GameLoop.Reset();
            Time.timeScale = 1f;
            SceneRenderer.Silhouettes = true;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
