/*
 * Publishes the desktop project, copies the result to another folder and runs the copy three
 * times: for its help, to install its desktop entry, and to play a few frames into a screenshot.
 * The first two runs get no display; the last needs Xvfb and is left out with a note when that
 * cannot start. Each process goes through one helper that captures its output and enforces a time
 * limit.
 */
using System.Diagnostics;
using Xunit.Abstractions;
using Zupplo.Desktop.Tests.Host;
using Zupplo.Desktop.Tests.Platform;

namespace Zupplo.Desktop.Tests.Branding;

/// <summary>
/// The published build: self-contained, so it starts from a copied folder with no .NET on the PATH,
/// and its desktop entry points at wherever it was copied.
/// </summary>
[Collection(RealWindowCollection.Name)]
public class PublishedProgramTests(ITestOutputHelper output)
{
    [Fact]
    public void The_published_program_runs_from_any_folder_without_an_sdk()
    {
        using var t = new TempFolder();
        string published = t["publish"];
        var publish = Run(DotnetHost(), ["publish", Path.Combine(RepoRoot(), "src", "desktop"), "-c", "Release", "-r", "linux-x64", "-o", published, "-nologo"], null, 600);
        Assert.True(publish.code == 0, publish.stdout + publish.stderr);

        // A copy elsewhere, started with a PATH that holds no dotnet and no DOTNET_ROOT.
        string app = t["games/zupplo copy"];
        // The space in the folder name also puts the quoting of the Exec line to the test.
        CopyTree(published, app);
        string program = Path.Combine(app, "zupplo");
        Assert.True(File.Exists(program), "the program is not called zupplo");
        // Strips the environment for the copied program and points its home and data folders into
        // the temporary folder, where the installed entry is then looked up.
        void Bare(IDictionary<string, string?> env)
        {
            // The list is made first because entries are removed while looping.
            foreach (var key in env.Keys.Where(k => k.StartsWith("DOTNET", StringComparison.Ordinal)).ToList()) env.Remove(key);
            env["PATH"] = t["empty-path"];
            env["HOME"] = t["home"];
            env["XDG_DATA_HOME"] = t["share"];
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        }

        var help = Run(program, ["--help"], Bare, 60);
        Assert.True(help.code == 0, help.stderr);
        Assert.StartsWith("Usage: zupplo", help.stdout);

        var install = Run(program, ["--install-desktop-entry"], Bare, 60);
        Assert.True(install.code == 0, install.stderr);
        string entry = File.ReadAllText(t["share/applications/zupplo.desktop"]);
        Assert.Contains($"Exec=\"{program}\"\n", entry);

        using var x = XvfbServer.TryStart("540x960x24", out var problem);
        if (x == null) { output.WriteLine($"window part skipped: {problem}"); return; }
        string png = t["shot.png"];
        // The order matters: Bare removes DISPLAY, so the private server's display is set after
        // it.
        var play = Run(program, ["--frames", "20", "--screenshot", png, "--data-dir", t["data"]], env => { Bare(env); env["DISPLAY"] = x.Display; }, 120);
        Assert.True(play.code == 0, play.stderr);
        Assert.True(File.Exists(png));
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code with both outputs. A null env leaves the
    /// inherited environment as it is.
    /// </summary>
    static (int code, string stdout, string stderr) Run(string exe, string[] args, Action<IDictionary<string, string?>>? env, int timeoutSeconds)
    {
        var start = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        env?.Invoke(start.Environment);
        using var p = Process.Start(start)!;
        // Both pipes are drained while the process runs; a full one would block the child and turn
        // into a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // The whole tree goes, so that children such as build processes do not outlive the
            // test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{exe} did not finish within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Prefers the host named by the environment if that file exists, and otherwise leaves the
    /// lookup to the PATH.
    /// </summary>
    static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>
    /// Climbs from the test's output folder until a parent holds the solution file; past the root,
    /// dir is null and the search fails.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zupplo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Zupplo.slnx) was not found above the test folder.");
    }

    static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. It does not overwrite either,
        // so the target must hold none of these files yet.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target);
            // Copying keeps no execute bit: restore the source's mode.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
    }
}
