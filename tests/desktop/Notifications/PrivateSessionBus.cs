/*
 * Runs a dbus-daemon on a socket in its own folder, so tests neither need nor disturb the user's
 * session bus. TryStart hands out the bus once the daemon has printed its address, and Dispose
 * ends the process and deletes the folder.
 */
using System.Diagnostics;
using Zupplo.Desktop.Tests.Host;

namespace Zupplo.Desktop.Tests.Notifications;

/// <summary>A session bus of the test's own: dbus-daemon on a socket in a temporary folder.</summary>
internal sealed class PrivateSessionBus : IDisposable
{
    readonly Process process;
    readonly string folder;

    public string Address { get; }

    PrivateSessionBus(Process process, string folder, string address)
    {
        this.process = process;
        this.folder = folder;
        Address = address;
    }

    /// <summary>Starts the bus; null (and why) when dbus-daemon is not installed or fails.</summary>
    public static PrivateSessionBus? TryStart(out string problem)
    {
        problem = "";
        string? exe = ExternalTool.Find("dbus-daemon");
        if (exe == null) { problem = "dbus-daemon is not on PATH (.ci/run installs dbus)"; return null; }
        string folder = Path.Combine(Path.GetTempPath(), "zupplo-bus-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With --nofork the started process is the daemon itself, so Kill reaches it;
        // --print-address=1 writes the address to standard output, read below.
        foreach (var a in new[] { "--session", "--nofork", "--nosyslog", "--print-address=1", "--address=unix:path=" + Path.Combine(folder, "bus") })
            start.ArgumentList.Add(a);
        var process = Process.Start(start);
        if (process == null) { problem = "dbus-daemon did not start"; return null; }
        var line = process.StandardOutput.ReadLineAsync();
        // The line is null if the daemon exits without printing, which counts as a failure like
        // the 10 s timeout.
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            // The kill comes first because ReadToEnd returns only when standard error is closed,
            // which a running daemon would not do.
            try { process.Kill(); } catch (InvalidOperationException) { }
            problem = "dbus-daemon reported no address: " + process.StandardError.ReadToEnd();
            process.Dispose();
            return null;
        }
        return new PrivateSessionBus(process, folder, line.Result.Trim());
    }

    public void Dispose()
    {
        // The process can end between the check and the kill.
        try { if (!process.HasExited) process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit(5000);
        process.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
