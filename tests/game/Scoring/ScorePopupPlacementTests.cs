using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Platforms;
using Zupplo.Game.UI;

namespace Zupplo.Game.Tests.Scoring;

/// <summary>
/// The score popup of a landing, on screen: for every frame of its life while the ball stays
/// planted where it landed, the text it shows covers neither the ball nor the next platform up.
/// </summary>
public class ScorePopupPlacementTests
{
    static readonly Vector2 CanvasSize = Canvas.DefaultReferenceSize;

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(20, 3, true)]
    [InlineData(45, 2, true)]
    [InlineData(99, 5, true)]
    [InlineData(1, 4, false)]
    public void A_popup_covers_neither_the_ball_nor_the_next_platform(int level, int seed, bool generated)
    {
        var host = GameSetup.StartHeadless(new GameOptions
        {
            Tower = generated ? TowerSource.Generated : TowerSource.Showcase,
            Level = level,
            Seed = seed,
        });
        var player = new AutoPlayer(host.World);
        int checkedFrames = 0, landings = 0;
        Platform? landedOn = null, next = null;
        var popups = new List<PlusScore>();
        // The popup of this landing: the one popping (scaled up) at the landing. One of an earlier
        // landing may still be rising, placed for where the ball was then (above, when the ball was
        // knocked off and caught lower down).
        var ofThisLanding = new List<PlusScore>();

        for (int frame = 0; frame < 60 * 90 && landings < 6; frame++)
        {
            player.BeforeFrame();
            host.World.Step(host.FrameTime);
            var gm = GameManager.InstanceOrNull;
            if (gm == null || !gm.IsAlive || gm.canvas == null) continue;
            popups.Clear();
            gm.canvas.GetComponentsInChildren(popups);
            if (player.Landings > landings)
            {
                landings = player.Landings;
                landedOn = gm.justParentedPf;
                // The platform above as it stood at the landing: a moving part's twin in the same
                // slot may be above it now and below it later.
                next = landedOn == null ? null : NextPlatformAbove(host.World, landedOn);
                ofThisLanding.Clear();
                ofThisLanding.AddRange(popups.Where(p => p.transform.localScale.X > 1.001f));
            }
            if (landedOn == null || gm.justParentedPf != landedOn || !gm.sticked) continue;

            var cam = gm.mainCam!;
            var ball = ScreenRect(cam, gm.mainModel);
            var nextRect = next == null || !next.gameObject.activeInHierarchy ? default : ScreenRect(cam, next.gameObject);
            foreach (var p in popups)
            {
                if (!ofThisLanding.Contains(p)) continue;
                var shown = TextRect(p);
                Assert.False(ScorePopupPlacement.Overlaps(shown, ball, 0f), $"frame {frame}: popup {shown} covers the ball {ball}");
                Assert.False(ScorePopupPlacement.Overlaps(shown, nextRect, 0f), $"frame {frame}: popup {shown} covers the next platform {nextRect}");
                checkedFrames++;
            }
        }

        Assert.True(landings >= 3, $"only {landings} landings");
        Assert.True(checkedFrames > 30, $"only {checkedFrames} popup frames seen");
    }

    /// <summary>The text as drawn: each line's glyphs, centred on its label, scaled with the popup.</summary>
    static Rect TextRect(PlusScore p)
    {
        var rt = p.rectTransform!;
        var centre = rt.anchoredPosition + CanvasSize * 0.5f;
        float scale = p.transform.localScale.X;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var label in new[] { p.scoreText!, p.titleText! })
        {
            if (label.text.Length == 0) continue;
            var at = centre + label.GetComponent<RectTransform>()!.anchoredPosition * scale;
            var half = new Vector2(label.text.Length * label.fontSize * 0.62f, label.fontSize) * 0.5f * scale;
            min = Vector2.Min(min, at - half);
            max = Vector2.Max(max, at + half);
        }
        return Rect.MinMax(min, max);
    }

    static Rect ScreenRect(Camera cam, GameObject root)
    {
        var rect = default(Rect);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            if (!r.IsDrawn) continue;
            var one = ScorePopupPlacement.Project(cam, r.worldBounds, CanvasSize);
            rect = rect.width <= 0f ? one : Rect.MinMax(Vector2.Min(rect.min, one.min), Vector2.Max(rect.max, one.max));
        }
        return rect;
    }

    static Platform? NextPlatformAbove(World world, Platform landed)
    {
        float y = landed.transform.position.Y;
        var all = new List<Platform>();
        world.FindObjectsOfType(all);
        return all
            .Where(p => p != landed && p.gameObject.activeInHierarchy && p.transform.position.Y > y + 0.5f)
            .OrderBy(p => p.transform.position.Y)
            .FirstOrDefault();
    }
}
