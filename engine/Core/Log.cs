namespace Sandbox.Engine.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text, long Frame, float Time);

/// <summary>The log of one host: kept for tests, echoed to the console when the host says so.</summary>
public sealed class LogSink
{
    readonly List<LogEntry> entries = new();
    readonly object gate = new();
    const int MaxKept = 10000;

    public bool EchoToConsole { get; set; }
    public LogLevel MinConsoleLevel { get; set; } = LogLevel.Info;

    public IReadOnlyList<LogEntry> Entries { get { lock (gate) return entries.ToArray(); } }

    public int Count(LogLevel level)
    {
        lock (gate) { int n = 0; foreach (var e in entries) if (e.Level == level) n++; return n; }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (gate)
            foreach (var e in entries)
                if ((level is null || e.Level == level) && e.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear() { lock (gate) entries.Clear(); }

    readonly HashSet<string> loggedOnce = new();

    /// <summary>True the first time a key is seen in this log: repeated faults are logged once per host.</summary>
    internal bool FirstTime(string key) { lock (gate) return loggedOnce.Add(key); }

    internal bool WasLogged(string key) { lock (gate) return loggedOnce.Contains(key); }

    internal void Write(LogLevel level, string text, long frame, float time)
    {
        lock (gate)
        {
            if (entries.Count >= MaxKept) entries.RemoveRange(0, MaxKept / 2);
            entries.Add(new LogEntry(level, text, frame, time));
        }
        if (EchoToConsole && level >= MinConsoleLevel) WriteConsole(level, text);
    }

    internal static void WriteConsole(LogLevel level, string text)
    {
        var w = level == LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine(level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" } + text);
    }
}

/// <summary>Terse log. Without a running host the text goes to the console.</summary>
public static class Log
{
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var ctx = EngineContext.CurrentOrNull;
        if (ctx is null) { LogSink.WriteConsole(level, text); return; }
        ctx.Log.Write(level, text, ctx.Time.frameCount, (float)ctx.Time.NowDouble);
    }

    /// <summary>Logs once per key for the host's lifetime (repeated faults stay quiet).</summary>
    public static void Once(string key, LogLevel level, string text)
    {
        var ctx = EngineContext.CurrentOrNull;
        if (ctx is not null && !ctx.Log.FirstTime(key)) return;
        Write(level, text);
    }

    /// <summary>True when the key was already logged once by the running host (callers skip building the text).</summary>
    internal static bool HasLoggedOnce(string key) => EngineContext.CurrentOrNull is { } ctx && ctx.Log.WasLogged(key);
}
