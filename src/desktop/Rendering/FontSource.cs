using System.Diagnostics;
using Raylib_cs;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// The label font: a bold sans-serif found through fontconfig, rasterised once at a large size
/// with mipmaps so small labels stay smooth; raylib's built-in font when none is found. With a
/// cache folder the rasterised font is kept there and later starts read it back.
/// </summary>
internal sealed class FontSource : IDisposable
{
    public const int RasterSize = 72;

    public Font Font { get; private set; }
    public bool IsSystemFont { get; private set; }
    public string? Path { get; private set; }

    /// <summary>ASCII, Latin-1 and the few symbols labels use (multiplication sign, dashes, arrows, stars…).</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(300);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2212, 0x221E, 0x2264, 0x2265, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715, 0x25B6, 0x25CF]);
        return list.ToArray();
    }

    /// <summary>Reads the cache entry in <paramref name="cacheFolder"/> on a worker; null without a folder. See <see cref="Load"/>.</summary>
    public static Task<FontCache.Entry?>? ReadCached(string? cacheFolder) =>
        cacheFolder == null ? null : Task.Run(() => FontCache.Read(cacheFolder, RasterSize, Codepoints()));

    /// <param name="cached">The entry <see cref="ReadCached"/> is reading from the same folder, if started; else it is read here.</param>
    public void Load(Action<string>? warn = null, string? cacheFolder = null, Task<FontCache.Entry?>? cached = null)
    {
        var codepoints = Codepoints();
        var entry = cached != null ? cached.GetAwaiter().GetResult() : cacheFolder != null ? FontCache.Read(cacheFolder, RasterSize, codepoints) : null;
        if (entry != null && FontCache.TryUpload(entry, out var fromCache))
        {
            Path = entry.Source;
            Raylib.SetTextureFilter(fromCache.Texture, TextureFilter.Trilinear);
            Font = fromCache;
            IsSystemFont = true;
            return;
        }
        Path = FindWithFontconfig();
        if (Path != null)
        {
            var font = Raylib.LoadFontEx(Path, RasterSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Use(font);
                if (cacheFolder != null) FontCache.Write(cacheFolder, Path, Font, codepoints);
                return;
            }
            warn?.Invoke($"Could not load the font {Path}; labels use the built-in font.");
        }
        else warn?.Invoke("No sans-serif font found through fontconfig; labels use the built-in font.");
        Font = Raylib.GetFontDefault();
        IsSystemFont = false;
    }

    void Use(Font font)
    {
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        Font = font;
        IsSystemFont = true;
    }

    /// <summary>The file fontconfig picks for a bold sans-serif, if it is a format raylib can read.</summary>
    public static string? FindWithFontconfig()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("sans-serif:bold");
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            string file = output.Result.Trim();
            if (file.Length == 0 || !File.Exists(file)) return null;
            string ext = System.IO.Path.GetExtension(file).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (IsSystemFont) Raylib.UnloadFont(Font);
        IsSystemFont = false;
        Font = default;
    }
}
