using System.Diagnostics;
using Zupplo.Engine;

namespace Zupplo.Desktop.Platform;

/// <summary>
/// Opens web addresses in the user's browser through xdg-open. The address is passed as a
/// single argument with no shell in between, and only http and https addresses are passed.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public const string DefaultProgram = "xdg-open";

    readonly DiagnosticLog? log;
    readonly string program;

    public DesktopUrlOpener(DiagnosticLog? log = null, string program = DefaultProgram)
    {
        this.log = log;
        this.program = program;
    }

    public bool Open(string url)
    {
        if (!WebAddress.TryParse(url, out var uri))
        {
            log?.Warn($"Refused to open '{url}': only http and https addresses without shell characters are opened.");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            if (process != null) return true;
            log?.Warn($"Could not open {uri.AbsoluteUri}: {program} did not start.");
            return false;
        }
        catch (Exception e)
        {
            log?.Warn($"Could not open {uri.AbsoluteUri} with {program}: {e.Message}");
            return false;
        }
    }
}
