using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;

namespace Zupplo.Desktop.Branding;

/// <summary>
/// The game's icon, painted by code: a ball on a bent pole over a rounded tile. Painted on the CPU
/// so the desktop entry can be installed without a window, and the window can use the same picture.
/// </summary>
public static class GameIcon
{
    public const int Size = 256;

    /// <summary>RGBA pixels, rows top to bottom, <paramref name="size"/> × <paramref name="size"/>.</summary>
    public static byte[] Paint(int size = Size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var pixels = new byte[size * size * 4];
        const int ss = 4; // supersampling per axis: smooth edges without a rasteriser
        float inv = 1f / (size * ss);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                        sum += Sample(new Vector2((x * ss + sx + 0.5f) * inv, (y * ss + sy + 0.5f) * inv));
                sum /= ss * ss;
                int i = (y * size + x) * 4;
                // Store straight (not premultiplied) alpha.
                float a = sum.W;
                pixels[i] = ToByte(a > 0f ? sum.X / a : 0f);
                pixels[i + 1] = ToByte(a > 0f ? sum.Y / a : 0f);
                pixels[i + 2] = ToByte(a > 0f ? sum.Z / a : 0f);
                pixels[i + 3] = ToByte(a);
            }
        }
        return pixels;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // Premultiplied colour of one point, p in 0..1 with y down.
    static Vector4 Sample(Vector2 p)
    {
        // Rounded tile with a vertical sky gradient.
        const float margin = 0.04f, radius = 0.2f;
        Vector2 q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - margin - radius);
        float tile = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        if (tile > 0f) return Vector4.Zero;
        var top = new Vector3(0.17f, 0.42f, 0.95f);
        var bottom = new Vector3(0.55f, 0.20f, 0.78f);
        Vector3 c = Vector3.Lerp(top, bottom, p.Y);

        // A platform face at the bottom.
        if (p.Y > 0.80f && p.Y < 0.90f && p.X > 0.16f && p.X < 0.84f)
            c = p.Y < 0.82f ? new Vector3(1f, 1f, 1f) : new Vector3(0.90f, 0.92f, 0.97f);

        // The pole: a quadratic bend from the platform up to the ball.
        Vector2 a = new(0.40f, 0.81f), ctrl = new(0.30f, 0.50f), b = new(0.56f, 0.36f);
        if (DistanceToCurve(p, a, ctrl, b) < 0.022f) c = new Vector3(0.98f, 0.98f, 1f);

        // The ball with a soft highlight.
        Vector2 centre = new(0.60f, 0.27f);
        float d = Vector2.Distance(p, centre);
        if (d < 0.13f)
        {
            var ball = new Vector3(1f, 0.56f, 0.12f);
            float shine = MathF.Max(0f, 1f - Vector2.Distance(p, centre + new Vector2(-0.045f, -0.045f)) / 0.08f);
            c = Vector3.Lerp(ball * (1f - 0.35f * d / 0.13f), Vector3.One, shine * 0.7f);
        }
        return new Vector4(c, 1f);
    }

    static float DistanceToCurve(Vector2 p, Vector2 a, Vector2 ctrl, Vector2 b)
    {
        float best = float.MaxValue;
        const int steps = 48;
        Vector2 prev = a;
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps;
            Vector2 cur = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * ctrl + t * t * b;
            best = MathF.Min(best, DistanceToSegment(p, prev, cur));
            prev = cur;
        }
        return best;
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>The icon as PNG bytes (8-bit RGBA).</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, body.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        var crc = new Crc32();
        crc.Append(typeBytes);
        crc.Append(body);
        BinaryPrimitives.WriteUInt32BigEndian(four, crc.GetCurrentHashAsUInt32());
        s.Write(four);
    }
}
