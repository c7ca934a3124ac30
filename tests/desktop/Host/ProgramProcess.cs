/*
 * Starts a program from the test output folder through the dotnet host, waits for it, and hands
 * back its exit code and both output streams. Callers adjust the child's environment through a
 * callback that runs just before the start. A run that exceeds its time limit is killed and
 * reported as an exception, never as a result.
 */
using System.Diagnostics;

namespace Zupplo.Desktop.Tests.Host;

/// <summary>Runs the built program as a child process, with control over its environment.</summary>
internal static class ProgramProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr)
    {
        public string[] ErrLines => StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "zupplo.dll");

    /// <summary>
    /// An unset, empty or stale path falls back to whichever dotnet PATH provides.
    /// </summary>
    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 120,
        string program = "zupplo.dll")
    {
        var start = new ProcessStartInfo(DotnetHost)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var a in args) start.ArgumentList.Add(a);
        // The dictionary already holds the test process's own variables, so a caller must remove
        // what the child should not inherit.
        environment?.Invoke(start.Environment);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The program did not start.");
        // Both streams are read while the child runs; waiting first could deadlock once it fills a
        // pipe.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            // Children are killed too, as one holding the pipe open would keep stderr.Result below
            // from completing.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The program did not finish within {timeoutSeconds} s. stderr: {stderr.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Removes every variable that could point the program at a display.</summary>
    public static void WithoutDisplay(IDictionary<string, string?> env)
    {
        env.Remove("DISPLAY");
        env.Remove("WAYLAND_DISPLAY");
    }
}
