/*
 * Checks how cameras map points between world and viewport, which camera counts as the main one,
 * how a follow camera eases and zooms, and how loud audio sources play. A test that needs scene
 * objects creates a World before them, even where the local is not used again, because GameObject
 * takes no world argument. MakeCamera supplies the cameras, and FollowRig builds on it to return a
 * world, a follow camera, its ball and an inactive zoom zone. Follow tests then advance time with
 * world.Step in frames of 1/60 s, while audio tests read what a recording output has collected.
 */
using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Visuals;

public class CameraAndAudioTests
{
    const float Frame = 1f / 60f;

    static Camera MakeCamera(Vector3 at, string tag = "MainCamera")
    {
        // The tag is set before the Camera is added, and its default makes the camera a candidate
        // for Camera.main's first choice.
        var go = new GameObject("cam") { tag = tag };
        go.transform.position = at;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void A_point_straight_ahead_is_the_viewport_centre_at_its_distance()
    {
        var world = new World(1);
        var cam = MakeCamera(new Vector3(3f, 4f, -20f));
        var v = cam.WorldToViewportPoint(new Vector3(3f, 4f, 0f));
        // Viewport X and Y run from 0 to 1, so 0.5 is the middle. Z is the distance in world units
        // along the view, here from -20 to 0.
        Assert.Equal(0.5f, v.X, 5);
        Assert.Equal(0.5f, v.Y, 5);
        Assert.Equal(20f, v.Z, 4);
    }

    [Fact]
    public void World_plus_x_is_screen_right_and_up_is_up_with_the_vertical_field_of_view()
    {
        var world = new World(1);
        var cam = MakeCamera(Vector3.Zero);
        // Half the visible height at distance 10 for a 60 degree vertical field of view: 10 *
        // tan(30°) is about 5.77. A point that high must land exactly on the top edge.
        float halfHeight = 10f * MathF.Tan(30f * MathF.PI / 180f);
        var top = cam.WorldToViewportPoint(new Vector3(0, halfHeight, 10f));
        Assert.Equal(1f, top.Y, 4);
        // With no aspect argument the view is 9:16 portrait, so half the width is 5.77 * 9 / 16,
        // about 3.25.
        var right = cam.WorldToViewportPoint(new Vector3(halfHeight * 9f / 16f, 0, 10f));
        Assert.Equal(1f, right.X, 4);
        Assert.True(cam.WorldToViewportPoint(new Vector3(-1f, 0, 10f)).X < 0.5f);
    }

    [Fact]
    public void Viewport_and_world_points_round_trip_for_a_turned_camera()
    {
        var world = new World(1);
        var cam = MakeCamera(new Vector3(1, 2, 3));
        cam.transform.rotation = Mathx.Euler(20f, -35f, 0f);
        var p = new Vector3(-4f, 6f, 15f);
        // Both directions need the same aspect ratio. With different ones X would be scaled by one
        // value and unscaled by another, and the point would not come back.
        var v = cam.WorldToViewportPoint(p, 0.75f);
        var back = cam.ViewportToWorldPoint(v, 0.75f);
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} vs {back}");
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_active_one()
    {
        var world = new World(1);
        Assert.Null(Camera.main);
        // Without a tagged camera, an untagged one that is active and enabled serves as the
        // fallback.
        var plain = MakeCamera(Vector3.Zero, "Untagged");
        Assert.Same(plain, Camera.main);
        var tagged = MakeCamera(Vector3.One);
        Assert.Same(tagged, Camera.main);
        // Deactivating the object rules the tagged camera out, just as clearing enabled does for
        // the plain one below.
        tagged.gameObject.SetActive(false);
        Assert.Same(plain, Camera.main);
        plain.enabled = false;
        Assert.Null(Camera.main);
    }

    // ---- follow camera -----------------------------------------------------------------------------

    static (World world, FollowCamera follow, Transform ball, CameraZoomZone zone) FollowRig()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var ball = new GameObject("ball").transform;
        var zoneGo = new GameObject("finish zone");
        var zone = zoneGo.AddComponent<CameraZoomZone>();
        zone.targetZoom = 0.5f;
        // The zone starts inactive, so the rig rests at zoom 1 until a test switches it on.
        zoneGo.SetActive(false);
        // The camera's x of 7 differs from the ball's 0, which lets a test tell keeping x from
        // following it.
        var cam = MakeCamera(new Vector3(7f, 0f, -20f));
        var follow = cam.gameObject.AddComponent<FollowCamera>();
        follow.target = ball;
        follow.offset = new Vector3(0f, 4f, -20f);
        follow.zoomZone = zone;
        follow.zoomSharpness = 3f;
        return (world, follow, ball, zone);
    }

    [Fact]
    public void Zoom_eases_toward_the_zone_only_while_the_zone_is_active()
    {
        var (world, follow, _, zone) = FollowRig();
        for (int i = 0; i < 60; i++) world.Step(Frame);
        Assert.Equal(1f, follow.zoom, 5);

        zone.gameObject.SetActive(true);
        world.Step(Frame);
        float first = follow.zoom;
        Assert.InRange(first, 0.5f, 0.9999f);
        // One frame covers 1 - exp(-3/60), about 4.9% of the gap from 1 to 0.5, which leaves the
        // zoom near 0.9756. The exponential form makes the easing independent of how time is cut
        // into frames.
        Assert.Equal(1f - 0.5f * (1f - MathF.Exp(-3f * Frame)), first, 4); // exponential step
        // Five seconds at sharpness 3 leave a fraction of exp(-15) of the gap, far below the
        // tolerance.
        for (int i = 0; i < 300; i++) world.Step(Frame);
        Assert.Equal(0.5f, follow.zoom, 3);

        zone.gameObject.SetActive(false);
        for (int i = 0; i < 300; i++) world.Step(Frame);
        Assert.Equal(1f, follow.zoom, 3);
    }

    [Fact]
    public void Camera_eases_to_target_plus_scaled_offset_keeping_its_x()
    {
        var (world, follow, ball, zone) = FollowRig();
        zone.gameObject.SetActive(true);
        ball.position = new Vector3(-3f, 30f, -18.5f);
        // At zoom 0.5 the offset (0, 4, -20) shrinks to (0, 2, -10). Added to the ball that gives
        // y = 30 + 2 = 32 and z = -18.5 - 10 = -28.5, while x stays 7 because followX is off.
        for (int i = 0; i < 600; i++) world.Step(Frame);
        var at = follow.transform.position;
        Assert.Equal(7f, at.X, 3);
        Assert.Equal(32f, at.Y, 2);
        Assert.Equal(-28.5f, at.Z, 2);

        follow.followX = true;
        for (int i = 0; i < 600; i++) world.Step(Frame);
        Assert.Equal(-3f, follow.transform.position.X, 2);
    }

    [Fact]
    public void Disabled_follow_camera_stays_put()
    {
        var (world, follow, ball, _) = FollowRig();
        follow.enabled = false;
        // Vector3 is a value type, so this is a snapshot that later moves of the camera cannot
        // change.
        var at = follow.transform.position;
        ball.position = new Vector3(0, 50, 0);
        for (int i = 0; i < 30; i++) world.Step(Frame);
        Assert.Equal(at, follow.transform.position);
    }

    // ---- audio -------------------------------------------------------------------------------------

    [Fact]
    public void Sources_play_through_the_master_volume_and_stay_silent_when_muted_or_inactive()
    {
        var world = new World(1);
        var output = new RecordingAudioOutput();
        world.Audio.Output = output;
        var src = new GameObject("sfx").AddComponent<AudioSource>();
        src.clip = AudioClip.Click();
        src.volume = 0.8f;
        AudioListener.volume = 0.5f;
        src.Play();
        src.PlayOneShot(AudioClip.Tone(440f, 0.05f), 0.5f);
        Assert.Equal(2, output.Played.Count);
        // Volumes multiply: 0.8 * 0.5 gives 0.4 for Play, and the one-shot's own scale of 0.5
        // brings it down to 0.2.
        Assert.Equal(0.4f, output.Played[0].volume, 5);
        Assert.Equal(0.2f, output.Played[1].volume, 5);

        // Each silencing state is undone before the next is tried, so every Play has a single
        // reason to stay silent. The count must still be 2 afterwards.
        src.mute = true;
        src.Play();
        src.mute = false;
        src.gameObject.SetActive(false);
        src.Play();
        src.gameObject.SetActive(true);
        AudioListener.volume = 0f;
        src.Play();
        Assert.Equal(2, output.Played.Count);

        // Setting the listener volume writes through to the current world's master volume, limited
        // to 1 at the top.
        AudioListener.volume = 7f;
        Assert.Equal(1f, world.Audio.masterVolume);
    }

    [Fact]
    public void Generated_click_is_short_bounded_and_silent_at_its_ends()
    {
        var click = AudioClip.Click(0.03f, 44100);
        Assert.Equal(0.03f, click.length, 3);
        Assert.All(click.samples, s => Assert.InRange(s, -1f, 1f));
        Assert.Equal(0f, click.samples[0], 5);
        Assert.True(MathF.Abs(click.samples[^1]) < 0.01f);
        // Guards against a buffer of zeros, which would pass the range and end checks above.
        Assert.True(click.samples.Max() > 0.1f);
    }
}
