/*
 * Runs the game scene through the shared harness and checks the effects around scoring: the marks
 * and sparks a strike leaves, the crystal popups, and the settings store's life across scene
 * loads. Tests set up state on the GameManager, trigger an action, step frames and read the
 * resulting scene objects back. xUnit builds a new instance of the class for each test, so each
 * gets its own harness, but managers, level and time scale are reached through static members.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;
using Zupplo.Game.Pooling;
using Zupplo.Game.Progress;
using Zupplo.Game.Scene;
using Zupplo.Game.Tests.Support;
using Zupplo.Game.UI;

namespace Zupplo.Game.Tests.Scoring;

public class EffectsInSceneTests
{
    readonly GameHarness h = new();
    GameManager Gm => h.Gm;

    // ---- poke marks and sparks ----------------------------------------------------------------------

    [Fact]
    public void ThePoleStartsWithAPokeMarkOnTheInitialPlatform()
    {
        var mark = h.Tower.InitialPlatform.GetComponentInChildren<Decal>();
        Assert.NotNull(mark);
        Assert.Equal(Gm.main.transform.position.Y, mark.transform.position.Y, 3);
    }

    [Fact]
    public void ATapOnMetalThrowsSparksWhereThePoleStruckAndScoresNothing()
    {
        // A level above 0 and a run of three make a wrongly scored landing visible: the score
        // would rise, or times would move to 4 or back to 0.
        LevelManager.currentLevel = 4;
        Gm.times = 3;
        int score = Gm.scoreNow;

        h.PlaceInFront(FixedTower.Slot.Metal, verticalVelocity: -10f).Press();

        Assert.Equal(score, Gm.scoreNow);
        Assert.Equal(3, Gm.times);
        var sparkTemplate = SparkManager.Instance!.sparks[0];
        // The pool is keyed by the template's id, and its last entry is taken as the spark just
        // handed out.
        var spark = PoolManager.Instance!.poolDict[sparkTemplate.InstanceId].Last().gameObject;
        Assert.True(spark.activeInHierarchy);
        // A spark has no platform above it in the hierarchy, so it stays where the strike was and
        // does not ride along as a poke mark does.
        Assert.Null(spark.GetComponentInParent<Zupplo.Game.Platforms.Platform>());
        var hit = Gm.mainHit.point;
        Assert.Equal(hit.X, spark.transform.position.X, 3);
        Assert.Equal(hit.Z - 0.01f, spark.transform.position.Z, 3);
        Assert.Equal(Gm.main.transform.position.Y, spark.transform.position.Y, 3); // the ball, stopped where it tapped
    }

    // ---- crystal popup -------------------------------------------------------------------------------

    [Fact]
    public void AFinishedLevelShowsPlus50ForItsTimeAndOverlappingPopupsGoEachOnTheirOwn()
    {
        var parent = Gm.crystalWrapper!.transform; // under the crystal counter
        // New popups are appended behind the existing children, so skipping this many leaves them
        // in order of creation.
        int before = parent.childCount;

        Gm.OnGameFinish(50);
        h.StepSeconds(1f);
        Gm.OnGameFinish(10);

        var popups = parent.Children.Skip(before).Select(t => t.gameObject).ToArray();
        Assert.Equal(2, popups.Length);
        Assert.Equal("+50", popups[0].transform.GetChild(0).GetComponent<Text>()!.text);
        Assert.Equal("+10", popups[1].transform.GetChild(0).GetComponent<Text>()!.text);
        Assert.Equal(new Vector2(0f, -63f), popups[1].GetComponent<RectTransform>()!.anchoredPosition);

        // The first popup is now about 2 s old and gone, the second only 1 s old. Each runs its
        // own countdown, so the second neither extends nor ends the first.
        h.StepSeconds(1.0f);
        Assert.False(popups[0].IsAlive);
        Assert.True(popups[1].IsAlive);
        h.StepSeconds(1.0f);
        Assert.False(popups[1].IsAlive);
    }

    [Fact]
    public void ThePopupWaitsInScaledTime()
    {
        var parent = Gm.crystalWrapper!.transform; // under the crystal counter
        int before = parent.childCount;
        Gm.OnGameFinish(50);
        var popup = parent.GetChild(before).gameObject;

        Time.timeScale = 0f;
        // 3 s is longer than a popup lasts at normal speed, so surviving it shows that its wait
        // does not advance at time scale 0.
        h.StepSeconds(3f);
        Assert.True(popup.IsAlive);
        Time.timeScale = 1f;
        h.StepSeconds(2f);
        Assert.False(popup.IsAlive);
    }

    // ---- settings in the scene -------------------------------------------------------------------------

    [Fact]
    public void TheSettingsStoreIsCreatedFirstAndOutlivesSceneLoads()
    {
        var all = new List<Component>();
        // The position in this list is read as the order of creation, so index 0 means that the
        // store came before every other component.
        h.World.FindObjectsOfType(all);
        int settingsAt = all.FindIndex(c => c is GlobalSettings);
        int levelAt = all.FindIndex(c => c is LevelManager);
        Assert.Equal(0, settingsAt);
        Assert.True(settingsAt < levelAt);
        var settings = GlobalSettings.Instance;
        Assert.Equal(120, h.World.targetFrameRate);

        h.World.LoadScene(GameSetup.GameSceneIndex);
        h.Step(2);

        Assert.Same(settings, GlobalSettings.Instance);
        var stores = new List<GlobalSettings>();
        h.World.FindObjectsOfType(stores);
        Assert.Single(stores);
        Assert.NotNull(DecalManager.Instance);
        // Checked apart from null, because a static reference can still point at an object that a
        // scene load destroyed.
        Assert.True(DecalManager.Instance!.IsAlive);
    }
}
