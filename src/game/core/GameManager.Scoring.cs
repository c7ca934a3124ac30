using System.Collections;
using System.Globalization;
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Levels;
using Zupplo.Game.Platforms;
using Zupplo.Game.Pooling;
using Zupplo.Game.UI;

namespace Zupplo.Game.Core;

// Grading and scoring of landings, the floating score texts, poke marks, sparks and the crystal popup.
public sealed partial class GameManager
{
    public const string PerfectText = "PERFECT";
    public const string GreatText = "GREAT";
    /// <summary>Fastest vertical speed (inclusive) that still grades PERFECT, and GREAT.</summary>
    public const float PerfectSpeed = 20f, GreatSpeed = 40f;
    public const int ScoreFontSize = 72, RunTitleFontSize = 80;
    public const float CrystalPopupSeconds = 1.975f;
    static readonly Vector2 crystalPopupPosition = new(0f, -63f);
    static readonly WaitForSeconds crystalPopupWait = new(CrystalPopupSeconds);

    // Label texts are made once per value, so a landing changes its labels without building strings.
    // Shared by every world under a lock: a concurrent map over int keys has no precompiled code and
    // cost the first frame several milliseconds of compiling.
    static readonly Dictionary<int, string> plusTexts = new();
    static readonly Dictionary<int, string> perfectRunTexts = new();

    /// <summary>
    /// Grades the landing in progress by the ball's vertical speed (called before the ball is
    /// stopped): PERFECT up to 20, GREAT up to 40, ungraded above; adds the points and shows them.
    /// </summary>
    public void ScorePoint()
    {
        float s = MathF.Abs(mainRb.velocity.Y);
        int level = LevelManager.currentLevel;
        int points;
        string text;
        if (s <= PerfectSpeed)
        {
            times++;
            points = Mathx.SaturatingMultiply(10, level);
            text = PerfectText;
        }
        else if (s <= GreatSpeed)
        {
            times = 0;
            points = Mathx.SaturatingMultiply(5, level);
            text = GreatText;
        }
        else
        {
            times = 0;
            points = level;
            text = "";
        }
        PlusScore(points, text, times);
        scoreNow = Mathx.SaturatingAdd(scoreNow, points);
        UIManager.InstanceOrNull?.UpdateScore(scoreNow);
    }

    /// <summary>Shows the floating score text of a landing: "+score" over its title, in the grade's colour.</summary>
    public void PlusScore(int score, string text, int times)
    {
        string title = text;
        if (times >= 2 && text == PerfectText) title = PerfectRunText(times);
        bool runTitle = true;
        switch (times)
        {
            case 5: title = "INSANE!"; break;
            case 10: title = "FANTASTIC!!"; break;
            case 15: title = "IMPOSSIBLE!!!"; break;
            default: runTitle = false; break;
        }
        int fontSize = runTitle ? RunTitleFontSize : ScoreFontSize;

        Color.TryParseHtml(goodColor, out var color);
        if (text == PerfectText) Color.TryParseHtml(perfectColor, out color);
        else if (text == GreatText) Color.TryParseHtml(greatColor, out color);

        var effect = ScoreVfxManager.Instance?.SpawnScoreVfx(Vector3.Zero, canvas?.transform);
        var plus = effect?.GetComponent<PlusScore>();
        if (plus == null) return;
        string line = PlusText(score);
        var at = ScorePopupAt(effect!, line, title, fontSize);
        plus.Setup(new Vector3(at, 0f), line, title, color, fontSize);
    }

    static readonly List<MeshRenderer> boundsScratch = new();

    /// <summary>The popup's anchored position: off the ball and the platform above the one just struck.</summary>
    Vector2 ScorePopupAt(GameObject effect, string line, string title, int fontSize)
    {
        var cam = mainCam ?? Camera.main;
        if (cam == null || !cam.isActiveAndEnabled) return Vector2.Zero;
        var size = Canvas.DefaultReferenceSize;
        var motion = effect.GetComponent<RiseAndFade>();
        var ballBox = DrawnBounds(mainModel);
        var next = PlatformAbove(PlatformOfHit());
        var nextBox = next == null ? default : WithItsTravel(next, DrawnBounds(next.gameObject));
        // The camera is still catching up with the ball while the popup shows: keep clear of both views.
        Rect ball = default, above = default;
        for (int view = 0; view < 3; view++)
        {
            var move = CameraMoveToCome(cam, view);
            ball = ScorePopupPlacement.Union(ball, ScorePopupPlacement.Project(cam, ballBox, size, move));
            if (next != null) above = ScorePopupPlacement.Union(above, ScorePopupPlacement.Project(cam, nextBox, size, move));
        }
        var centre = ScorePopupPlacement.Choose(ball, above, ScorePopupPlacement.TextSize(line, title, fontSize),
            motion?.rise ?? 0f, motion?.popScale ?? 1f, size);
        return centre - size * 0.5f;
    }

    /// <summary>Now (0), and where the follow camera settles at its present zoom (1) and at the zoom it heads for (2).</summary>
    Vector3 CameraMoveToCome(Camera cam, int view)
    {
        var follow = followCamera;
        if (view == 0 || follow == null || !follow.isActiveAndEnabled || follow.target == null || follow.transform != cam.transform) return Vector3.Zero;
        var here = cam.transform.position;
        var settled = follow.target.position + follow.offset * (view == 1 ? follow.zoom : follow.TargetZoom);
        if (!follow.followX) settled.X = here.X;
        return settled - here;
    }

    static readonly List<Platform> platformScratch = new();

    /// <summary>The lowest platform of <paramref name="landed"/>'s tower that stands above it.</summary>
    static Platform? PlatformAbove(Platform? landed)
    {
        if (landed == null) return null;
        var tower = landed.transform;
        while (tower.parent != null) tower = tower.parent;
        platformScratch.Clear();
        tower.gameObject.GetComponentsInChildren(platformScratch);
        float y = landed.transform.position.Y;
        Platform? best = null;
        float bestY = float.MaxValue;
        foreach (var pf in platformScratch)
        {
            if (pf == landed) continue;
            float py = pf.transform.position.Y;
            if (py > y + 0.5f && py < bestY) { best = pf; bestY = py; }
        }
        platformScratch.Clear();
        return best;
    }

    /// <summary>
    /// A moving part's box, mirrored about the resting height of its slot as well: its motion is about
    /// that height, so the popup keeps clear of where it goes, not only of where it is at the landing.
    /// </summary>
    static Bounds WithItsTravel(Platform part, Bounds box)
    {
        var slot = part.transform;
        while (slot.parent?.parent != null) slot = slot.parent;
        float rest = slot.position.Y;
        var min = box.min;
        var max = box.max;
        min.Y = MathF.Min(min.Y, 2f * rest - max.Y);
        max.Y = MathF.Max(max.Y, 2f * rest - box.min.Y);
        return new Bounds(min, max);
    }

    /// <summary>The world box around everything drawn under <paramref name="root"/>.</summary>
    static Bounds DrawnBounds(GameObject root)
    {
        boundsScratch.Clear();
        root.GetComponentsInChildren(boundsScratch);
        var b = new Bounds(root.transform.position, root.transform.position);
        bool any = false;
        foreach (var r in boundsScratch)
        {
            if (!r.IsDrawn) continue;
            var wb = r.worldBounds;
            if (!any) { b = wb; any = true; }
            else { b.Encapsulate(wb.min); b.Encapsulate(wb.max); }
        }
        boundsScratch.Clear();
        return b;
    }

    /// <summary>Shows "+n" under the crystal counter for a while; the screen flow credits the crystals.</summary>
    public void OnGameFinish(int crystalAmount) => StartCoroutine(PlusCrystalRoutine(crystalAmount));

    /// <summary>One crystal popup: made, labelled, and removed after <see cref="CrystalPopupSeconds"/> of scaled time.</summary>
    public IEnumerator PlusCrystalRoutine(int n)
    {
        var parent = crystalWrapper ?? canvas;
        if (plusCrystalTemplate == null || parent == null) yield break;
        var popup = Instantiate(plusCrystalTemplate, Vector3.Zero, Quaternion.Identity, parent.transform);
        var rt = popup.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = crystalPopupPosition;
        if (popup.transform.childCount > 0)
        {
            var label = popup.transform.GetChild(0).GetComponent<Text>();
            if (label != null) label.text = PlusText(n);
        }
        yield return crystalPopupWait;
        Destroy(popup);
    }

    /// <summary>A poke mark at the ball's height, just in front of the struck face; it rides along with <paramref name="pf"/>.</summary>
    public void SpawnDecalToPlatform(Transform pf, float yAxisRelToMain)
    {
        var hit = mainHit.point;
        DecalManager.Instance?.SpawnDecal(new Vector3(hit.X, yAxisRelToMain, hit.Z - 0.005f), pf);
    }

    /// <summary>Sparks at the poke point, left where they were thrown.</summary>
    public void SpawnSparkle()
    {
        var hit = mainHit.point;
        SparkManager.Instance?.SpawnSpark(new Vector3(hit.X, main.transform.position.Y, hit.Z - 0.01f));
    }

    /// <summary>Longest PERFECT run whose title is made before play (longer runs make theirs once, when reached).</summary>
    const int WarmRunTexts = 200;

    /// <summary>Before the first frame: this level's three score texts and the run titles, so a long run of landings builds no strings.</summary>
    static void WarmScoreTexts()
    {
        int level = LevelManager.currentLevel;
        PlusText(level);
        PlusText(5 * level);
        PlusText(10 * level);
        lock (perfectRunTexts) if (perfectRunTexts.Count >= WarmRunTexts) return;
        for (int t = 1; t <= WarmRunTexts; t++) PerfectRunText(t);
    }

    static string PlusText(int n) => Text(plusTexts, n, "+");

    static string PerfectRunText(int times) => Text(perfectRunTexts, times, PerfectText + " x");

    static string Text(Dictionary<int, string> made, int n, string prefix)
    {
        lock (made)
        {
            if (!made.TryGetValue(n, out var text)) made.Add(n, text = prefix + n.ToString(CultureInfo.InvariantCulture));
            return text;
        }
    }
}
