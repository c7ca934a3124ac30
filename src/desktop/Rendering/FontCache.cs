using Raylib_cs;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// The label font's atlas and glyph table as rasterised on a first start, kept in the cache folder
/// so later starts skip fontconfig and the rasteriser. The entry names the font file it came from,
/// with its size and time stamp: a changed or missing file, another raster size or code point set,
/// or a damaged entry reads as no entry (the font is rasterised again and the entry rewritten).
/// </summary>
internal static unsafe class FontCache
{
    public const string FileName = "label-font.cache";
    const uint Magic = 0x5A464E32; // "ZFN2"

    /// <summary>$XDG_CACHE_HOME/zupplo (default ~/.cache/zupplo), or DIR/cache with --data-dir DIR; null without a home.</summary>
    public static string? FolderFor(string? dataDir, Func<string, string?> env)
    {
        if (!string.IsNullOrEmpty(dataDir)) return System.IO.Path.Combine(System.IO.Path.GetFullPath(dataDir), "cache");
        string? xdg = env("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "zupplo");
        string? home = env("HOME");
        return string.IsNullOrEmpty(home) ? null : System.IO.Path.Combine(home, ".cache", "zupplo");
    }

    /// <summary>
    /// Writes the font with every level of its atlas as the GPU made them (read back level by
    /// level), so a cached start draws the very same pixels; failures leave no entry.
    /// </summary>
    public static void Write(string folder, string source, Font font, int[] codepoints)
    {
        var t = font.Texture;
        var pixels = ReadLevels(t);
        if (pixels == null) return;
        string path = System.IO.Path.Combine(folder, FileName);
        string temp = path + ".part";
        try
        {
            Directory.CreateDirectory(folder);
            var file = new FileInfo(source);
            using (var w = new BinaryWriter(File.Create(temp)))
            {
                w.Write(Magic);
                w.Write(source);
                w.Write(file.Length);
                w.Write(file.LastWriteTimeUtc.Ticks);
                w.Write(font.BaseSize);
                w.Write(font.GlyphPadding);
                w.Write(CodepointsKey(codepoints));
                w.Write(font.GlyphCount);
                for (int i = 0; i < font.GlyphCount; i++)
                {
                    var g = font.Glyphs[i];
                    var r = font.Recs[i];
                    w.Write(g.Value); w.Write(g.OffsetX); w.Write(g.OffsetY); w.Write(g.AdvanceX);
                    w.Write(r.X); w.Write(r.Y); w.Write(r.Width); w.Write(r.Height);
                }
                w.Write(t.Width);
                w.Write(t.Height);
                w.Write((int)t.Format);
                w.Write(t.Mipmaps);
                w.Write(pixels);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    // raylib has no call that reads a texture's smaller levels; OpenGL 1.1 does, from the current context.
    const uint GlTexture2D = 0x0DE1, GlRg = 0x8227, GlUnsignedByte = 0x1401;
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glBindTexture(uint target, uint texture);
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glGetTexImage(uint target, int level, uint format, uint type, byte* pixels);

    /// <summary>Every level of a square, power-of-two grey-and-alpha atlas, largest first; null for anything else.</summary>
    static byte[]? ReadLevels(Texture2D t)
    {
        if (!OperatingSystem.IsLinux() || t.Format != PixelFormat.UncompressedGrayAlpha || t.Width != t.Height
            || t.Width <= 0 || (t.Width & (t.Width - 1)) != 0 || t.Mipmaps != 1 + System.Numerics.BitOperations.Log2((uint)t.Width))
            return null;
        int total = 0;
        for (int l = 0, s = t.Width; l < t.Mipmaps; l++, s = Math.Max(1, s / 2)) total += Raylib.GetPixelDataSize(s, s, t.Format);
        var pixels = new byte[total];
        try
        {
            Rlgl.DrawRenderBatchActive();
            fixed (byte* p = pixels)
            {
                glBindTexture(GlTexture2D, t.Id);
                int offset = 0;
                for (int l = 0, s = t.Width; l < t.Mipmaps; l++, s = Math.Max(1, s / 2))
                {
                    glGetTexImage(GlTexture2D, l, GlRg, GlUnsignedByte, p + offset);
                    offset += Raylib.GetPixelDataSize(s, s, t.Format);
                }
                glBindTexture(GlTexture2D, 0);
            }
            return pixels;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>An entry as read from the file: everything but the texture, which needs the window.</summary>
    public sealed class Entry
    {
        public required string Source { get; init; }
        internal int baseSize, padding, width, levels;
        internal GlyphInfo[] glyphs = [];
        internal Rectangle[] recs = [];
        internal byte[] pixels = [];
    }

    /// <summary>The cached font, its texture uploaded with all its levels, or false when there is no usable entry.</summary>
    public static bool TryRead(string folder, int rasterSize, int[] codepoints, out Font font, out string source)
    {
        var entry = Read(folder, rasterSize, codepoints);
        source = entry?.Source ?? "";
        font = default;
        return entry != null && TryUpload(entry, out font);
    }

    /// <summary>
    /// The usable entry in <paramref name="folder"/>, or null. Touches neither raylib's state nor the
    /// GPU, so it can run on any thread (the start reads it while the window opens).
    /// </summary>
    public static Entry? Read(string folder, int rasterSize, int[] codepoints)
    {
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            using var r = new BinaryReader(File.OpenRead(path));
            if (r.ReadUInt32() != Magic) return null;
            string source = r.ReadString();
            var file = new FileInfo(source);
            if (!file.Exists || file.Length != r.ReadInt64() || file.LastWriteTimeUtc.Ticks != r.ReadInt64()) return null;
            int baseSize = r.ReadInt32(), padding = r.ReadInt32();
            if (baseSize != rasterSize || r.ReadInt64() != CodepointsKey(codepoints)) return null;
            int count = r.ReadInt32();
            if (count <= 0 || count > 65536) return null;
            var glyphs = new GlyphInfo[count];
            var recs = new Rectangle[count];
            for (int i = 0; i < count; i++)
            {
                glyphs[i] = new GlyphInfo { Value = r.ReadInt32(), OffsetX = r.ReadInt32(), OffsetY = r.ReadInt32(), AdvanceX = r.ReadInt32() };
                recs[i] = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            }
            int width = r.ReadInt32(), height = r.ReadInt32();
            var format = (PixelFormat)r.ReadInt32();
            int levels = r.ReadInt32();
            if (width <= 0 || width > 16384 || height != width || (width & (width - 1)) != 0 || format != PixelFormat.UncompressedGrayAlpha
                || levels != 1 + System.Numerics.BitOperations.Log2((uint)width)) return null;
            long bytes = 0;
            for (int l = 0, s = width; l < levels; l++, s = Math.Max(1, s / 2)) bytes += GrayAlphaBytes * s * s;
            var pixels = r.ReadBytes((int)bytes);
            if (pixels.Length != bytes || r.BaseStream.Position != r.BaseStream.Length) return null;
            return new Entry { Source = source, baseSize = baseSize, padding = padding, width = width, levels = levels, glyphs = glyphs, recs = recs, pixels = pixels };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    const int GrayAlphaBytes = 2;

    /// <summary>The entry's font with its texture uploaded (on the window's thread); false when the GPU refuses it.</summary>
    public static bool TryUpload(Entry e, out Font font)
    {
        font = default;
        Texture2D texture;
        fixed (byte* p = e.pixels)
            texture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = e.width, Height = e.width, Mipmaps = e.levels, Format = PixelFormat.UncompressedGrayAlpha });
        if (texture.Id == 0) return false;
        int count = e.glyphs.Length;
        // raylib frees these with the font.
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        // A plain loop: span copies over raylib's structs are compiled at their first use.
        for (int i = 0; i < count; i++)
        {
            recs[i] = e.recs[i];
            glyphs[i] = e.glyphs[i];
        }
        font = new Font { BaseSize = e.baseSize, GlyphCount = count, GlyphPadding = e.padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        return true;
    }

    static long CodepointsKey(int[] codepoints)
    {
        long h = codepoints.Length;
        foreach (int c in codepoints) h = unchecked(h * 1_000_003 + c);
        return h;
    }
}
