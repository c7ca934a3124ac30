using System.Numerics;
using Zupplo.Desktop.Rendering;
using Zupplo.Engine;

namespace Zupplo.Desktop.Tests.Host;

/// <summary>
/// Draws whose box lies wholly outside the camera's view are left out: a box is only ever reported
/// hidden when no point of it reaches the picture, and boxes that do reach it (however little) are kept.
/// </summary>
public class ViewVolumeTests
{
    const float Aspect = 540f / 960f;

    static (Camera camera, ViewVolume volume) Make(Vector3 position, Vector3 euler)
    {
        _ = new World(1);
        var go = new GameObject("Camera");
        go.transform.localPosition = position;
        go.transform.localRotation = Mathx.Euler(euler);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        var projection = RaylibConvert.Perspective(cam.fieldOfView, Aspect, cam.nearClipPlane, cam.farClipPlane);
        return (cam, ViewVolume.Of(cam.ViewMatrix, projection));
    }

    static bool InPicture(Camera cam, Vector3 p)
    {
        var v = cam.WorldToViewportPoint(p, Aspect);
        return v.Z >= cam.nearClipPlane && v.Z <= cam.farClipPlane && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;
    }

    // Camera at the origin looking along +z: centre, half size, hidden.
    public static TheoryData<Vector3, Vector3, bool> Boxes => new()
    {
        { new Vector3(0f, 0f, 20f), new Vector3(1f), false },       // straight ahead
        { new Vector3(0f, 0f, -20f), new Vector3(1f), true },       // behind
        { new Vector3(0f, 0f, 0f), new Vector3(1f), false },        // around the camera itself
        { new Vector3(60f, 0f, 20f), new Vector3(1f), true },       // far to the right
        { new Vector3(-60f, 0f, 20f), new Vector3(1f), true },      // far to the left
        { new Vector3(0f, 40f, 20f), new Vector3(1f), true },       // above the top
        { new Vector3(0f, -40f, 20f), new Vector3(1f), true },      // below the bottom
        { new Vector3(6.5f, 0f, 20f), new Vector3(1f), false },     // across the right edge
        { new Vector3(0f, 11f, 20f), new Vector3(1f), false },      // across the top edge
        { new Vector3(60f, 0f, 20f), new Vector3(59.5f, 1f, 1f), false }, // long, one end in view
        { new Vector3(0f, 0f, 5000f), new Vector3(1f), true },      // past the far plane
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Boxes_beyond_a_side_of_the_view_are_hidden_and_boxes_reaching_it_are_not(Vector3 centre, Vector3 half, bool hidden)
    {
        var (cam, volume) = Make(Vector3.Zero, Vector3.Zero);
        Assert.Equal(hidden, volume.HidesWorld(centre - half, centre + half));
        // The same box given as a unit box and its model matrix.
        var model = Matrix4x4.CreateScale(half * 2f) * Matrix4x4.CreateTranslation(centre);
        Assert.Equal(hidden, volume.Hides(model, new Vector3(-0.5f), new Vector3(0.5f)));
        if (!hidden && InPicture(cam, centre)) Assert.False(volume.HidesWorld(centre, centre));
    }

    [Fact]
    public void No_box_with_a_point_in_the_picture_is_hidden_and_hidden_boxes_have_none()
    {
        var (cam, volume) = Make(new Vector3(-15f, 27f, -52f), new Vector3(12f, 20f, 0f));
        var random = new System.Random(7);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        int hiddenCount = 0, shownCount = 0;
        for (int n = 0; n < 3000; n++)
        {
            var centre = new Vector3(R(-80f, 80f), R(-60f, 120f), R(-120f, 80f));
            var half = new Vector3(R(0.1f, 12f), R(0.1f, 12f), R(0.1f, 12f));
            var rotation = Matrix4x4.CreateFromYawPitchRoll(R(0f, 6.3f), R(0f, 6.3f), R(0f, 6.3f));
            var model = Matrix4x4.CreateScale(half * 2f) * rotation * Matrix4x4.CreateTranslation(centre);
            bool hidden = volume.Hides(model, new Vector3(-0.5f), new Vector3(0.5f));
            bool anyIn = false;
            for (int i = 0; i < 125 && !anyIn; i++)
            {
                var local = new Vector3(i % 5, i / 5 % 5, i / 25) / 4f - new Vector3(0.5f);
                anyIn = InPicture(cam, Vector3.Transform(local, model));
            }
            if (anyIn) Assert.False(hidden, $"box {n} has a point in the picture but was hidden");
            if (hidden) hiddenCount++; else shownCount++;
        }
        Assert.True(hiddenCount > 300 && shownCount > 300, $"{hiddenCount} hidden, {shownCount} shown: the sample should have plenty of both");
    }

    [Fact]
    public void A_box_with_a_broken_matrix_is_drawn()
    {
        var (_, volume) = Make(Vector3.Zero, Vector3.Zero);
        var broken = Matrix4x4.CreateTranslation(float.NaN, 0f, 0f);
        Assert.False(volume.Hides(broken, new Vector3(-0.5f), new Vector3(0.5f)));
        Assert.False(default(ViewVolume).HidesWorld(new Vector3(0f, 0f, -20f), new Vector3(1f, 1f, -19f)));
    }
}
