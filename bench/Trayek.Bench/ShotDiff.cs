/*
 * Decodes both pictures to three bytes a pixel, then makes one pass that fills the brightened
 * difference and gathers the count and bounding box, before printing the summary and saving the
 * picture if a path was given.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Trayek.Bench;

/// <summary>
/// Compares two screenshots of the same size: prints how many pixels differ by more than a threshold and
/// where, and writes the difference, brightened, as a PNG. Args: a.png b.png [out.png] [threshold].
/// </summary>
public static class ShotDiff
{
    /// <summary>Runs the comparison.</summary>
    public static void Run(string[] args)
    {
        if (args.Length < 2) { Console.WriteLine("usage: diff a.png b.png [out.png] [threshold]"); return; }
        // Arguments are positional, so a threshold needs an output path before it; a missing or
        // unparsable one becomes 24.
        int threshold = args.Length > 3 && int.TryParse(args[3], out var th) ? th : 24;
        var a = ImageResult.FromMemory(File.ReadAllBytes(args[0]), StbImageSharp.ColorComponents.RedGreenBlue);
        var b = ImageResult.FromMemory(File.ReadAllBytes(args[1]), StbImageSharp.ColorComponents.RedGreenBlue);
        if (a.Width != b.Width || a.Height != b.Height) { Console.WriteLine("sizes differ"); return; }
        var diff = new byte[a.Data.Length];
        // The extremes start inverted so the first counted pixel sets all four; they are printed
        // only when count is above zero.
        int count = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int i = 0; i < a.Data.Length; i += 3)
        {
            int d = 0;
            for (int k = 0; k < 3; k++)
            {
                int v = Math.Abs(a.Data[i + k] - b.Data[i + k]);
                d = Math.Max(d, v);
                // Filled before the threshold test, so small differences show too: 10 becomes 40,
                // and 64 or more saturates at 255.
                diff[i + k] = (byte)Math.Min(255, v * 4);
            }
            if (d <= threshold) continue;
            count++;
            // With a width of 100, i = 750 is pixel 250, so x = 50 and y = 2.
            int p = i / 3, x = p % a.Width, y = p / a.Width;
            x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
        }
        Console.WriteLine(count == 0
            ? $"no pixel differs by more than {threshold}"
            : $"{count} pixels ({100.0 * count / (a.Width * a.Height):F2} %) differ by more than {threshold}, within x {x0}..{x1}, y {y0}..{y1}");
        if (args.Length > 2)
        {
            using var f = File.Create(args[2]);
            new ImageWriter().WritePng(diff, a.Width, a.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, f);
        }
    }
}
