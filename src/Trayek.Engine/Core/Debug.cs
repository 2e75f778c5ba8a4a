namespace Trayek.Engine.Core;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    /// <summary>Information.</summary>
    Log,
    /// <summary>Something unexpected that the engine recovered from.</summary>
    Warning,
    /// <summary>A failure.</summary>
    Error,
}

/// <summary>The engine log: console, an optional file, counters and test captures.</summary>
public static class Debug
{
    static readonly object Gate = new();
    static StreamWriter? file;
    static readonly List<LogCapture> Captures = new();

    /// <summary>Number of errors logged since the last reset.</summary>
    public static int ErrorCount { get; private set; }
    /// <summary>Number of warnings logged since the last reset.</summary>
    public static int WarningCount { get; private set; }
    /// <summary>Lowest level written to the console.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Log;
    /// <summary>When false nothing is written to the console (captures and the file still get entries).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Logs information.</summary>
    public static void Log(object? message) => Write(LogLevel.Log, message);
    /// <summary>Logs a warning.</summary>
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    /// <summary>Logs an error.</summary>
    public static void LogError(object? message) => Write(LogLevel.Error, message);
    /// <summary>Logs an exception as an error.</summary>
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    /// <summary>Writes one entry at the given level.</summary>
    public static void Write(LogLevel level, object? message)
    {
        string text = message?.ToString() ?? "null";
        lock (Gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            else if (level == LogLevel.Warning) WarningCount++;
            foreach (var c in Captures) c.Add(level, text);
            string line = level switch { LogLevel.Error => "[error] ", LogLevel.Warning => "[warn] ", _ => "" } + text;
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
            }
            try { file?.WriteLine(line); } catch (IOException) { }
        }
    }

    /// <summary>Also writes the log to a file (appended, flushed per line). Null closes it.</summary>
    public static void SetLogFile(string? path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("[error] cannot open log file: " + e.Message);
            }
        }
    }

    /// <summary>Starts collecting entries until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (Gate) Captures.Add(c);
        return c;
    }

    internal static void EndCapture(LogCapture c) { lock (Gate) Captures.Remove(c); }

    /// <summary>Resets the counters.</summary>
    public static void ResetCounts() { lock (Gate) { ErrorCount = 0; WarningCount = 0; } }
}

/// <summary>Log entries collected while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel level, string text)> entries = new();

    /// <summary>The collected entries.</summary>
    public IReadOnlyList<(LogLevel level, string text)> Entries { get { lock (entries) return entries.ToArray(); } }

    internal void Add(LogLevel l, string t) { lock (entries) entries.Add((l, t)); }

    /// <summary>Number of entries at the given level.</summary>
    public int Count(LogLevel level) { lock (entries) return entries.Count(e => e.level == level); }

    /// <summary>True when some entry at the level contains the text.</summary>
    public bool Contains(LogLevel level, string text) { lock (entries) return entries.Any(e => e.level == level && e.text.Contains(text, StringComparison.Ordinal)); }

    /// <inheritdoc/>
    public void Dispose() => Debug.EndCapture(this);
}
