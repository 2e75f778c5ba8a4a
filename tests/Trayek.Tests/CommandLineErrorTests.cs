/*
 * Starts the game as a separate process for each bad command line, because the exit code and the
 * error stream are what is being tested. Each case gets its own temporary folder, which is the
 * working directory, holds the data folder and is deleted at the end.
 */
using System.Diagnostics;
using Xunit;

namespace Trayek.Tests;

/// <summary>Bad command lines, run as the real game process: one clear error line on stderr and exit code 2.</summary>
public class CommandLineErrorTests
{
    /// <summary>
    /// Each row holds a label for the failure message, the arguments, and a piece of text the error
    /// line must contain.
    /// </summary>
    public static TheoryData<string, string[], string> BadStarts() => new()
    {
        { "no display", [], "No display found" },
        { "frame number overflow", ["--headless", "--input", "0-999999999999:Vertical=1"], "--input" },
        { "single frame overflow", ["--headless", "--input", "2147483647:key=L"], "--input" },
        { "unknown axis", ["--headless", "--input", "0-10:NoSuchAxis=1"], "Unknown axis 'NoSuchAxis'" },
        { "data folder is a file", ["--headless", "--data-dir", "{file}"], "--data-dir" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public async Task A_bad_start_says_what_is_wrong_in_one_line_and_exits_with_2(string what, string[] args, string expected)
    {
        string dir = Path.Combine(Path.GetTempPath(), "trayek-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "x");
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                WorkingDirectory = dir,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Trayek.dll"));
            // The path of the plain file is known only at run time, so the row carries a
            // placeholder that is replaced here.
            foreach (string a in args) start.ArgumentList.Add(a.Replace("{file}", file));
            // Without these two variables the child finds no display, even on a machine that has
            // one.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            start.Environment["TRAYEK_DATA_DIR"] = Path.Combine(dir, "data");
            using var process = Process.Start(start)!;
            // Reading of stdout starts before stderr is awaited; otherwise a child that filled the
            // stdout pipe would block and never finish.
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            string stderr = await process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);
            await stdout;

            Assert.Equal(2, process.ExitCode);
            // Empty entries are dropped, so the line break at the end does not count as a second
            // line.
            string[] lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(lines.Length == 1, $"{what}: expected one error line, got:\n{stderr}");
            Assert.Contains(expected, lines[0]);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
