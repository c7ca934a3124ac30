namespace Zupplo.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where diagnostic lines go (a file on the desktop, memory in tests).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>The diagnostic log of a world. Keeps the last lines in memory so tests can read them.</summary>
public sealed class DiagnosticLog
{
    readonly List<ILogSink> sinks = new();
    readonly Queue<string> recent = new();
    public int RecentCapacity { get; set; } = 500;

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    /// <summary>Last lines written, oldest first (warnings and errors prefixed).</summary>
    public IReadOnlyCollection<string> Recent => recent;

    public bool Contains(string fragment)
    {
        lock (gate)
        {
            foreach (var l in recent) if (l.Contains(fragment, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public void Info(string line) => Write(LogLevel.Info, line);
    public void Warn(string line) => Write(LogLevel.Warning, line);
    public void Error(string line) => Write(LogLevel.Error, line);

    // A host may build a scene on one thread while another logs (a window opening).
    readonly Lock gate = new();

    public void Write(LogLevel level, string line)
    {
        string stored = level switch { LogLevel.Warning => "warning: " + line, LogLevel.Error => "error: " + line, _ => line };
        lock (gate)
        {
            recent.Enqueue(stored);
            while (recent.Count > RecentCapacity) recent.Dequeue();
            foreach (var s in sinks)
            {
                try { s.Write(level, line); }
                catch (Exception) { /* a broken sink must never take the game down */ }
            }
        }
    }
}

/// <summary>Static view of the current world's log, for component code.</summary>
public static class Debug
{
    public static void Log(string line) => World.Current.Log.Info(line);
    public static void LogWarning(string line) => World.Current.Log.Warn(line);
    public static void LogError(string line) => World.Current.Log.Error(line);
}
