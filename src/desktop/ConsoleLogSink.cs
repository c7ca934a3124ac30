using Zupplo.Engine;

namespace Zupplo.Desktop;

/// <summary>Echoes warnings and errors of the game's log to the terminal it was started from.</summary>
internal sealed class ConsoleLogSink(TextWriter output) : ILogSink
{
    public void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Info) return;
        output.WriteLine(level == LogLevel.Error ? $"{CommandLine.ProgramName}: error: {line}" : $"{CommandLine.ProgramName}: warning: {line}");
    }
}
