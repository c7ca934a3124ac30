namespace Zupplo.Engine;

/// <summary>Opens a web address outside the game.</summary>
public interface IUrlOpener
{
    /// <summary>Returns false when the address is refused (only http and https are opened) or could not be opened.</summary>
    bool Open(string url);
}

public static class WebAddress
{
    /// <summary>
    /// Characters a shell would act on. The system opener is itself a shell script that hands the
    /// address on to other programs, so an address carrying any of them is not passed at all.
    /// </summary>
    public static bool HasShellCharacters(string url)
    {
        foreach (char c in url)
            if (c is '`' or '$' or ';' or '|' or '&' or '<' or '>' or '\'' or '"' or '\\' || char.IsWhiteSpace(c) || char.IsControl(c)) return true;
        return false;
    }

    /// <summary>
    /// Accepts only absolute http and https addresses with a host and without shell characters
    /// (surrounding blanks are trimmed): anything else handed to a system opener could start a
    /// local program or read a local file.
    /// </summary>
    public static bool TryParse(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || HasShellCharacters(url.Trim())) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url)
    {
        if (!WebAddress.TryParse(url, out _)) return false;
        Opened.Add(url);
        return true;
    }
}
