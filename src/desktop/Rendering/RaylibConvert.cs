using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// Conversions between the engine's conventions and raylib's. The engine uses System.Numerics row
/// vectors and a left-handed view (x right, y up, looking along +z); raylib's matrices are the
/// transposes (column vectors) and its view space is right-handed (looking along −z).
/// </summary>
internal static class RaylibConvert
{
    public static RlColor ToRaylib(in Engine.Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static RlColor ToRaylib(in Engine.Color c, float alpha) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(alpha));

    public static RlColor Multiply(in Engine.Color a, in Engine.Color b) =>
        new(ToByte(a.r * b.r), ToByte(a.g * b.g), ToByte(a.b * b.b), ToByte(a.a * b.a));

    public static byte ToByte(float v) => v <= 0f || float.IsNaN(v) ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);

    /// <summary>An engine world matrix as raylib's model matrix.</summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld);

    /// <summary>
    /// The engine camera's view as raylib's view matrix. Negating view z turns the engine's
    /// "depth in front is positive" into OpenGL's "the camera looks down −z" while x and y stay as
    /// they are, so every point lands on the same pixel the engine's own projection gives. The
    /// mirror reverses the on-screen winding: front faces come out clockwise, so the renderer culls
    /// OpenGL's front faces while drawing meshes.
    /// </summary>
    public static Matrix4x4 ViewMatrix(in Matrix4x4 engineView) =>
        Matrix4x4.Transpose(engineView * Matrix4x4.CreateScale(1f, 1f, -1f));

    /// <summary>OpenGL perspective (clip z −1..1), laid out for raylib.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(1e-4f, near);
        far = MathF.Max(near + 1e-3f, far);
        float fov = Math.Clamp(fieldOfViewDegrees, 0.01f, 179f) * (MathF.PI / 180f);
        float f = 1f / MathF.Tan(fov * 0.5f);
        float a = aspect > 0f ? aspect : 9f / 16f;
        // Written row by row as the column-vector matrix, which is raylib's memory layout.
        return new Matrix4x4(
            f / a, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2f * far * near / (near - far),
            0, 0, -1, 0);
    }
}
