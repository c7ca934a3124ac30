/*
 * Runs a program to its end within a time limit and returns its exit code and printed text; a
 * non-zero exit is an ordinary result, while a failed start or a time-out throws.
 */
using System.Diagnostics;

namespace Zupplo.Desktop.Platform;

public readonly record struct ProcessResult(int ExitCode, string Output)
{
    public bool Succeeded => ExitCode == 0;
}

/// <summary>Starts another program with an argument list; never through a shell.</summary>
public interface IProcessRunner
{
    /// <summary>Runs <paramref name="program"/> to its end; a start failure or a time-out throws.</summary>
    ProcessResult Run(string program, IReadOnlyList<string> arguments, TimeSpan timeout);
}

public sealed class ProcessRunner : IProcessRunner
{
    public ProcessResult Run(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        // The program sees end of input at once instead of waiting for some.
        process.StandardInput.Close();
        // Both pipes are drained while the program runs, because a full one would block it until
        // the time-out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Disposing the Process object does not end the program, so it is killed with its
            // children.
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"{program} did not finish within {timeout.TotalSeconds:0} s.");
        }
        process.WaitForExit();
        // Standard output comes first, then errors, whatever order they were printed in.
        return new ProcessResult(process.ExitCode, (stdout.Result + stderr.Result).Trim());
    }
}
