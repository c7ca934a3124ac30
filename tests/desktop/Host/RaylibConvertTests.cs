/*
 * Checks the matrices from RaylibConvert against the engine's own Camera, without opening a
 * window. MakeCamera builds a posed camera, Clip sends a world point through the converted view
 * and projection, and Ndc divides the result by W. The tests compare those coordinates with
 * WorldToViewportPoint, then check the axis directions, the depth range and the screen winding of
 * a box's triangles.
 */
using System.Numerics;
using Zupplo.Desktop.Rendering;
using Zupplo.Engine;

namespace Zupplo.Desktop.Tests.Host;

/// <summary>
/// The renderer hands raylib transposed, z-mirrored matrices; these check that a point still lands
/// where the engine's own camera maths puts it, and which way front faces wind on screen.
/// </summary>
public class RaylibConvertTests
{
    /// <summary>
    /// Width over height, 0.5625. The projection and WorldToViewportPoint must get the same value,
    /// or the X coordinates disagree.
    /// </summary>
    const float Aspect = 540f / 960f;

    static Camera MakeCamera(Vector3 position, Vector3 euler)
    {
        _ = new World(1);
        var go = new GameObject("Camera");
        go.transform.localPosition = position;
        go.transform.localRotation = Mathx.Euler(euler);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        return cam;
    }

    /// <summary>Clip coordinates the way OpenGL computes them from raylib's column-vector matrices.</summary>
    static Vector4 Clip(Camera cam, Vector3 p)
    {
        var view = RaylibConvert.ViewMatrix(cam.ViewMatrix);
        var proj = RaylibConvert.Perspective(cam.fieldOfView, Aspect, cam.nearClipPlane, cam.farClipPlane);
        // Vector4.Transform multiplies a row vector from the left, so the column-vector product
        // proj * view is transposed first; without that the translation would end up in the wrong
        // terms.
        return Vector4.Transform(new Vector4(p, 1f), Matrix4x4.Transpose(proj * view));
    }

    static Vector3 Ndc(Camera cam, Vector3 p)
    {
        var c = Clip(cam, p);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    public static TheoryData<Vector3, Vector3, Vector3> Points => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(2f, 1f, 10f) },
        { Vector3.Zero, Vector3.Zero, new Vector3(-3f, -2f, 40f) },
        { new Vector3(-15f, 27f, -52f), new Vector3(12f, 20f, 0f), new Vector3(0f, 19f, -8f) },
        { new Vector3(-15f, 27f, -52f), new Vector3(12f, 20f, 0f), new Vector3(5f, 27f, -18.5f) },
        { new Vector3(4f, -3f, 9f), new Vector3(-30f, 145f, 10f), new Vector3(1f, -4f, 2f) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Points_land_where_the_engine_camera_puts_them(Vector3 camPos, Vector3 camEuler, Vector3 point)
    {
        var cam = MakeCamera(camPos, camEuler);
        var expected = cam.WorldToViewportPoint(point, Aspect);
        Assert.True(expected.Z > 0f, "test point must be in front of the camera");
        var ndc = Ndc(cam, point);
        // NDC runs from -1 to 1 and the viewport from 0 to 1, so 0 becomes 0.5 and -1 becomes 0.
        Assert.Equal(expected.X, ndc.X * 0.5f + 0.5f, 4);
        Assert.Equal(expected.Y, ndc.Y * 0.5f + 0.5f, 4);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Plus_x_is_on_the_right_and_plus_y_at_the_top()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.True(Ndc(cam, new Vector3(1f, 0f, 10f)).X > 0f);
        Assert.True(Ndc(cam, new Vector3(0f, 1f, 10f)).Y > 0f);
        // W is checked before the divide: dividing by a negative W flips the signs, and the point
        // could then pass for a visible one.
        Assert.True(Clip(cam, new Vector3(0f, 0f, -10f)).W < 0f, "behind the camera is clipped");
    }

    [Fact]
    public void Depth_grows_with_distance_from_near_to_far()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // OpenGL's depth range is -1 to 1, so the near plane must give -1, not 0.
        Assert.Equal(-1f, Ndc(cam, new Vector3(0, 0, cam.nearClipPlane)).Z, 3);
        Assert.Equal(1f, Ndc(cam, new Vector3(0, 0, cam.farClipPlane)).Z, 3);
        Assert.True(Ndc(cam, new Vector3(0, 0, 10)).Z < Ndc(cam, new Vector3(0, 0, 20)).Z);
    }

    [Fact]
    public void Faces_toward_the_camera_wind_clockwise_on_screen_so_GL_front_faces_are_culled()
    {
        var cam = MakeCamera(new Vector3(-15f, 27f, -52f), new Vector3(12f, 20f, 0f));
        var box = Mesh.CreateBox();
        // The scale factors are all positive, so the model matrix keeps the mesh's winding.
        var model = Matrix4x4.CreateScale(9f, 3f, 6f) * Matrix4x4.CreateTranslation(0f, 15f, 3f);
        var eye = cam.transform.position;
        int facing = 0, away = 0;
        var t = box.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = Vector3.Transform(box.vertices[t[i]], model);
            var b = Vector3.Transform(box.vertices[t[i + 1]], model);
            var c = Vector3.Transform(box.vertices[t[i + 2]], model);
            var normal = Vector3.Cross(b - a, c - a);
            // Positive when the eye lies on the side the normal points to.
            float toward = Vector3.Dot(normal, eye - a);
            // A triangle seen edge-on has almost no screen area, so the sign of that area would be
            // rounding noise.
            if (MathF.Abs(toward) < 1e-3f) continue;
            var pa = Ndc(cam, a); var pb = Ndc(cam, b); var pc = Ndc(cam, c);
            // Twice the signed area with y up: (0,0), (1,0), (0,1) gives 1, counter-clockwise;
            // swapping the last two gives -1.
            float signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            if (toward > 0) { facing++; Assert.True(signedArea < 0f, $"triangle {i / 3} faces the camera but winds counter-clockwise"); }
            else { away++; Assert.True(signedArea > 0f, $"triangle {i / 3} faces away but winds clockwise"); }
        }
        // Keeps the loop from passing with triangles skipped or only one side tested.
        Assert.True(facing >= 4 && away >= 4);
    }
}
