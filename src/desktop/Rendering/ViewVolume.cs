using System.Numerics;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// What the camera takes in, as the matrix from world to clip space (row vectors). A draw whose box
/// lies wholly beyond one side of it colours no pixel, yet its first draw still makes llvmpipe build
/// the program's code for the draw's state, and its vertices are processed every frame: such draws
/// are left out.
/// </summary>
internal readonly struct ViewVolume
{
    // Beyond a side by this share of w (a few pixels at the screen's edges; depth has no pixels to
    // spare, only rounding), so float rounding between this test and the GPU's never drops a draw
    // that could touch a pixel.
    const float Margin = 0.01f, DepthMargin = 1e-4f;

    readonly Matrix4x4 toClip;
    readonly bool known;

    ViewVolume(in Matrix4x4 worldToClip)
    {
        toClip = worldToClip;
        known = true;
    }

    /// <summary>The volume of an engine camera's view matrix under raylib's projection (<see cref="RaylibConvert.Perspective"/>), as the GPU gets them.</summary>
    public static ViewVolume Of(in Matrix4x4 engineView, in Matrix4x4 projection) =>
        new(Matrix4x4.Transpose(projection * RaylibConvert.ViewMatrix(engineView)));

    /// <summary>True when the box <paramref name="min"/>..<paramref name="max"/>, placed by <paramref name="model"/>, lies wholly outside the view.</summary>
    public bool Hides(in Matrix4x4 model, Vector3 min, Vector3 max)
    {
        if (!known) return false;
        var m = model * toClip;
        int outside = ~0;
        for (int i = 0; i < 8 && outside != 0; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            outside &= Outcode(Vector4.Transform(new Vector4(corner, 1f), m));
        }
        return outside != 0;
    }

    /// <summary>The same for a box given in world space.</summary>
    public bool HidesWorld(Vector3 min, Vector3 max) => Hides(Matrix4x4.Identity, min, max);

    // One bit per side of the clip volume the point lies beyond; NaN lies beyond none.
    static int Outcode(Vector4 p)
    {
        float w = MathF.Abs(p.W), e = Margin * w + 1e-5f, ez = DepthMargin * w + 1e-5f;
        int code = 0;
        if (p.X < -p.W - e) code |= 1;
        if (p.X > p.W + e) code |= 2;
        if (p.Y < -p.W - e) code |= 4;
        if (p.Y > p.W + e) code |= 8;
        if (p.Z < -p.W - ez) code |= 16;
        if (p.Z > p.W + ez) code |= 32;
        return code;
    }
}
