using System.Diagnostics;

namespace Zupplo.Desktop.Tests.Host;

/// <summary>
/// A private X server for one test. Xvfb picks a free display number itself (-displayfd) and
/// reports it once it accepts connections, so parallel tests never race for a number.
/// </summary>
internal sealed class XvfbServer : IDisposable
{
    readonly Process process;

    public string Display { get; }

    XvfbServer(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    /// <summary>
    /// Starts Xvfb with a screen of the given size; null (and why) when it is not installed or fails.
    /// <paramref name="keepState"/>: the server keeps what a client set on it (the root window's
    /// resources, such as the desktop's scale) after that client leaves.
    /// </summary>
    public static XvfbServer? TryStart(string screen, out string problem, bool keepState = false)
    {
        problem = "";
        var exe = ExternalTool.Find("Xvfb");
        if (exe == null) { problem = "Xvfb is not on PATH"; return null; }
        var start = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        if (keepState) start.ArgumentList.Add("-noreset");
        var process = Process.Start(start);
        if (process == null) { problem = "Xvfb did not start"; return null; }
        var stderr = process.StandardError.ReadToEndAsync();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            process.WaitForExit();
            problem = "Xvfb reported no display: " + (stderr.IsCompleted ? stderr.Result : "");
            process.Dispose();
            return null;
        }
        return new XvfbServer(process, ":" + line.Result.Trim());
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
