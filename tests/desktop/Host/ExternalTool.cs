using System.Diagnostics;

namespace Zupplo.Desktop.Tests.Host;

/// <summary>The programs the window and desktop tests lean on (Xvfb, xdotool, import, dbus-daemon, …): found on PATH and run against a display.</summary>
static class ExternalTool
{
    /// <summary>The full path of <paramref name="name"/> in the first PATH folder that holds it; null when none does.</summary>
    public static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    /// <summary>Runs <paramref name="tool"/> on <paramref name="display"/> and returns its trimmed output; a tool that hangs fails the test.</summary>
    public static string Run(string tool, string display, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { Environment = { ["DISPLAY"] = display }, RedirectStandardOutput = true, RedirectStandardError = true })!;
        var text = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException(Path.GetFileName(tool) + " " + string.Join(' ', args)); }
        return text.Result.Trim();
    }
}
