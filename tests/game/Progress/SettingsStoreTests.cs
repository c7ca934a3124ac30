/*
 * Tests how GlobalSettings loads, saves and repairs its values through a preference store.
 * StartProcess imitates an app start, and calling it again with the same FlakyPreferences imitates
 * a restart. DropUnsaved before the second start discards what was written but not saved, like a
 * killed process. Live values are read from the statics of GlobalSettings and stored ones from
 * SavedValue, which does not see unsaved writes. The later tests cover damaged records, range
 * limits and saves that fail.
 */
using System.Text.Json;
using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game.Progress;
using static Zupplo.Game.Progress.UserOwnedItem;

namespace Zupplo.Game.Tests.Progress;

public class SettingsStoreTests
{
    /// <summary>
    /// The order counts: it is compared with the keys in the order they were written.
    /// </summary>
    static readonly string[] SevenKeys =
    {
        "SOUND_INFO", "VIBRATE_INFO", "LEVEL_PLAY_COUNTER_INFO", "CURRENT_BEST_SCORE_INFO",
        "CURRENT_LEVEL_INFO", "CRYSTAL_AMOUNT_INFO", "OWNED_ITEMS_INFO",
    };

    /// <summary>A fresh process: class defaults, a new world, the settings store created with the first scene.</summary>
    static HeadlessHost StartProcess(IPreferences prefs)
    {
        // The statics are reset first, so values seen afterwards come from the class defaults or
        // from the store, not from the process before. The preferences must be in place before
        // Boot, because the settings are loaded when the scene creates them.
        GameStatics.ResetAll();
        var host = new HeadlessHost();
        host.World.Services.Preferences = prefs;
        // The builder runs at every load of the scene, so a reload makes a second GlobalSettings,
        // which has to give way to the first.
        host.World.RegisterScene(0, _ => new GameObject("GlobalSettings").AddComponent<GlobalSettings>());
        host.Boot(0);
        return host;
    }

    /// <summary>
    /// Turns items into tuples, which compare by value, so one assertion covers order, ids and
    /// flags.
    /// </summary>
    static (string id, bool owned, bool selected)[] Entries(List<UserOwnedItem> list) =>
        list.Select(e => (e.id, e.owned, e.selected)).ToArray();

    /// <summary>
    /// Parses the saved text without the game's own reader, so an error shared by writer and reader
    /// cannot hide. A missing or mistyped member throws and fails the test.
    /// </summary>
    static (string id, bool owned, bool selected)[] StoredEntries(FlakyPreferences prefs, string member)
    {
        using var doc = JsonDocument.Parse((string)prefs.SavedValue("OWNED_ITEMS_INFO")!);
        return doc.RootElement.GetProperty(member).EnumerateArray()
            .Select(e => (e.GetProperty("id").GetString()!, e.GetProperty("owned").GetBoolean(), e.GetProperty("selected").GetBoolean()))
            .ToArray();
    }

    // ---- fresh install, saving, restarts -----------------------------------------------------------

    [Fact]
    public void FreshInstallLoadsTheDefaultsAndAsksFor120FramesPerSecond()
    {
        var host = StartProcess(new FlakyPreferences());
        var s = GlobalSettings.Instance;

        // No key is stored, so these are the defaults: sound and vibration on, first level,
        // counters at zero.
        Assert.Equal((1, 1, 0, 1, 0, 0), (GlobalSettings.SOUND_STATE, GlobalSettings.VIBRATE_STATE, GlobalSettings.LEVEL_PLAY_COUNTER,
            GlobalSettings.CURRENT_LEVEL, GlobalSettings.CURRENT_BEST_SCORE, GlobalSettings.CRYSTAL_AMOUNT));
        Assert.Equal(new[] { ("_b0", true, true) }, Entries(s.ownedBalls));
        Assert.Equal(new[] { ("_p0", true, true) }, Entries(s.ownedPoles));
        Assert.Equal(120, host.World.targetFrameRate);
    }

    static readonly Dictionary<string, Action<GlobalSettings>> changes = new()
    {
        { "UpdateBestScore", s => s.UpdateBestScore(1234) },
        { "IncrementCrystal", s => s.IncrementCrystal(10) },
        { "DecrementCrystal", s => s.DecrementCrystal(5) },
        { "IncrementLevel", s => s.IncrementLevel() },
        { "IncrementLevelPlayCounter", s => s.IncrementLevelPlayCounter() },
        { "ResetLevelPlayCounter", s => s.ResetLevelPlayCounter() },
        { "TurnSound", s => s.TurnSound(0) },
        { "TurnVibrate", s => s.TurnVibrate(0) },
        { "Save", s => s.Save() },
    };

    /// <summary>
    /// Hands over the names, not the delegates, so that a failing case can be told by its name.
    /// </summary>
    public static TheoryData<string> EveryChange => new(changes.Keys);

    [Theory]
    [MemberData(nameof(EveryChange))]
    public void EveryChangeWritesAllSevenKeysAndSavesThem(string name)
    {
        var change = changes[name];
        var prefs = new FlakyPreferences();
        StartProcess(prefs);
        // Starting up may save by itself, so only saves after this point are counted.
        int savesBefore = prefs.SaveCalls;

        change(GlobalSettings.Instance);

        Assert.True(prefs.SaveCalls == savesBefore + 1, name);
        // Also fails if a key is written twice or if a change writes only its own key.
        Assert.Equal(SevenKeys, prefs.LastSaveKeys);
        // Compared with the live values and not with constants, so the same checks fit each change
        // in the table.
        Assert.Equal(GlobalSettings.SOUND_STATE, prefs.SavedValue("SOUND_INFO"));
        Assert.Equal(GlobalSettings.VIBRATE_STATE, prefs.SavedValue("VIBRATE_INFO"));
        Assert.Equal(GlobalSettings.LEVEL_PLAY_COUNTER, prefs.SavedValue("LEVEL_PLAY_COUNTER_INFO"));
        Assert.Equal(GlobalSettings.CURRENT_BEST_SCORE, prefs.SavedValue("CURRENT_BEST_SCORE_INFO"));
        Assert.Equal(GlobalSettings.CURRENT_LEVEL, prefs.SavedValue("CURRENT_LEVEL_INFO"));
        Assert.Equal(GlobalSettings.CRYSTAL_AMOUNT, prefs.SavedValue("CRYSTAL_AMOUNT_INFO"));
        Assert.Equal(new[] { ("_b0", true, true) }, StoredEntries(prefs, "balls"));
    }

    [Fact]
    public void CrystalChangeIsStoredWhenTheCallReturns()
    {
        var prefs = new FlakyPreferences();
        prefs.Store("CRYSTAL_AMOUNT_INFO", 35);
        StartProcess(prefs);

        GlobalSettings.Instance.IncrementCrystal(10);

        Assert.Equal(45, GlobalSettings.CRYSTAL_AMOUNT);
        // 35 + 10. Nothing else triggers a save here, so the increment itself must have done it.
        Assert.Equal(45, prefs.SavedValue("CRYSTAL_AMOUNT_INFO"));
    }

    [Fact]
    public void ARestartedProcessReadsBackEverySavedValue()
    {
        var prefs = new FlakyPreferences();
        StartProcess(prefs);
        var s = GlobalSettings.Instance;
        s.TurnSound(0);
        s.TurnVibrate(0);
        s.IncrementLevel();
        s.IncrementLevel();
        s.IncrementCrystal(50);
        s.DecrementCrystal(20);
        s.UpdateBestScore(870);
        s.IncrementLevelPlayCounter();
        s.AddUserOwnedItem(OwnedItemType.Ball, new UserOwnedItem("_b4", true, false));
        s.Save();
        // From here the next process can see only what reached storage.
        prefs.DropUnsaved();

        StartProcess(prefs);

        // Level 1 raised twice gives 3, and 50 crystals less 20 gives 30.
        Assert.Equal((0, 0, 1, 3, 870, 30), (GlobalSettings.SOUND_STATE, GlobalSettings.VIBRATE_STATE, GlobalSettings.LEVEL_PLAY_COUNTER,
            GlobalSettings.CURRENT_LEVEL, GlobalSettings.CURRENT_BEST_SCORE, GlobalSettings.CRYSTAL_AMOUNT));
        Assert.Equal(new[] { ("_b0", true, true), ("_b4", true, false) }, Entries(GlobalSettings.Instance.ownedBalls));
    }

    [Fact]
    public void ASceneReloadKeepsTheStoreItsValuesAndItsLists()
    {
        var prefs = new FlakyPreferences();
        var host = StartProcess(prefs);
        var s = GlobalSettings.Instance;
        var balls = s.ownedBalls;
        s.IncrementCrystal(50);
        prefs.Store("CRYSTAL_AMOUNT_INFO", 999); // a reload must not read the store again

        // The scene builder creates another GlobalSettings here. The step lets it disappear, so
        // that just one is found below.
        host.World.LoadSceneNow(0);
        host.Step();

        Assert.Same(s, GlobalSettings.Instance);
        Assert.True(s.IsAlive);
        // The same list object, so references held by others stay valid across a reload.
        Assert.Same(balls, s.ownedBalls);
        Assert.Equal(50, GlobalSettings.CRYSTAL_AMOUNT);
        var stores = new List<GlobalSettings>();
        host.World.FindObjectsOfType(stores);
        Assert.Single(stores);
    }

    // ---- the owned-items record ----------------------------------------------------------------------

    [Fact]
    public void OwnedItemsSurviveSaveAndLoadInOrderWithTheirFlags()
    {
        var prefs = new FlakyPreferences();
        StartProcess(prefs);
        var s = GlobalSettings.Instance;
        s.ownedBalls[0].selected = false;
        s.AddUserOwnedItem(OwnedItemType.Ball, new UserOwnedItem("_b7", true, true));
        s.AddUserOwnedItem(OwnedItemType.Ball, new UserOwnedItem("_b2", false, false));
        s.AddUserOwnedItem(OwnedItemType.Pole, new UserOwnedItem("pole \"quoted\" ü", true, false));
        // A type that is neither ball nor pole: the item must end up in neither list and do no
        // harm to the record.
        s.AddUserOwnedItem((OwnedItemType)7, new UserOwnedItem("_x", true, true));
        s.Save();
        prefs.DropUnsaved();

        StartProcess(prefs);
        var t = GlobalSettings.Instance;

        Assert.Equal(new[] { ("_b0", true, false), ("_b7", true, true), ("_b2", false, false) }, Entries(t.ownedBalls));
        Assert.Equal(new[] { ("_p0", true, true), ("pole \"quoted\" ü", true, false) }, Entries(t.ownedPoles));
    }

    [Fact]
    public void AnEmptyBallListStaysEmpty()
    {
        var prefs = new FlakyPreferences();
        // An empty list is a valid record and must not be mistaken for a missing one, which counts
        // as damage. So no default ball is added and nothing is kept aside.
        prefs.Store("OWNED_ITEMS_INFO", "{\"poles\":[{\"id\":\"_p0\",\"owned\":true,\"selected\":true}],\"balls\":[]}");
        StartProcess(prefs);

        Assert.Empty(GlobalSettings.Instance.ownedBalls);
        Assert.Single(GlobalSettings.Instance.ownedPoles);
        Assert.False(prefs.HasKey(GlobalSettings.OWNED_ITEMS_UNREADABLE_INFO));
    }

    [Fact]
    public void AbsentItemMembersReadAsDefaultsAreLoggedAndWrittenBack()
    {
        var prefs = new FlakyPreferences();
        // Here the items are objects with gaps, which is milder than damage: the record is kept. A
        // member that is absent or of the wrong type, like "yes" for a boolean, becomes an empty
        // string or false.
        prefs.Store("OWNED_ITEMS_INFO", "{\"balls\":[{\"id\":\"_b3\"}],\"poles\":[{\"owned\":true,\"selected\":\"yes\"}]}");
        var host = StartProcess(prefs);

        Assert.Equal(new[] { ("_b3", false, false) }, Entries(GlobalSettings.Instance.ownedBalls));
        Assert.Equal(new[] { ("", true, false) }, Entries(GlobalSettings.Instance.ownedPoles));
        Assert.True(host.World.Log.Contains("balls[0] has no boolean \"owned\""));
        Assert.True(host.World.Log.Contains("poles[0] has no string \"id\""));
        Assert.True(host.World.Log.Contains("poles[0] has no boolean \"selected\""));

        GlobalSettings.Instance.Save();
        Assert.Equal(new[] { ("", true, false) }, StoredEntries(prefs, "poles"));
    }

    // ---- damaged records and failing saves ---------------------------------------------------------------

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("   ")]
    [InlineData("{\"balls\":[{\"id\":\"_b1\",\"owned\":true,\"selected\":true}]}")]
    [InlineData("{\"poles\":[]}")]
    [InlineData("{\"balls\":{},\"poles\":[]}")]
    [InlineData("{\"balls\":[{\"id\":\"_b1\",\"owned\":true,\"selected\":true}],\"poles\":[\"_p0\"]}")]
    [InlineData("{\"balls\":[null],\"poles\":[]}")]
    [InlineData("{\"balls\":[{\"id\":\"_b1\",\"owned\":true,\"selected\":true}],\"poles\":[],}")]
    public void ADamagedRecordFallsBackToTheDefaultAndIsKeptAside(string damaged)
    {
        // The cases range from text that is not JSON to a wrong root, a missing or mistyped list,
        // an item that is no object, and a trailing comma. Some hold a readable "_b1", yet the
        // defaults load: one bad part rejects the whole record.
        var prefs = new FlakyPreferences();
        prefs.Store("OWNED_ITEMS_INFO", damaged);
        var host = StartProcess(prefs);

        Assert.Equal(new[] { ("_b0", true, true) }, Entries(GlobalSettings.Instance.ownedBalls));
        Assert.Equal(new[] { ("_p0", true, true) }, Entries(GlobalSettings.Instance.ownedPoles));
        Assert.True(host.World.Log.Contains("Owned items record is unreadable"));
        // Already in storage right after the start, without any change by the player.
        Assert.Equal(damaged, prefs.SavedValue(GlobalSettings.OWNED_ITEMS_UNREADABLE_INFO));

        // An ordinary save now writes the default list over the main record. The copy kept aside
        // must outlast that and the restart.
        GlobalSettings.Instance.IncrementCrystal(10);
        prefs.DropUnsaved();
        StartProcess(prefs);

        Assert.Equal(new[] { ("_b0", true, true) }, StoredEntries(prefs, "balls"));
        Assert.Equal(damaged, prefs.SavedValue(GlobalSettings.OWNED_ITEMS_UNREADABLE_INFO));
        Assert.Equal(10, GlobalSettings.CRYSTAL_AMOUNT);
    }

    [Fact]
    public void ADamagedRecordIsRepairedOnceAndTheNextStartIsQuiet()
    {
        var prefs = new FlakyPreferences();
        prefs.Store("OWNED_ITEMS_INFO", "{broken");
        var first = StartProcess(prefs);
        Assert.Single(first.World.Log.Recent, l => l.Contains("Owned items record is unreadable", StringComparison.Ordinal));
        // The repair must have been saved during the first start, or the second would find the
        // damage again.
        prefs.DropUnsaved(); // killed before any other save

        var second = StartProcess(prefs);

        Assert.DoesNotContain(second.World.Log.Recent, l => l.StartsWith("error:", StringComparison.Ordinal) || l.StartsWith("warning:", StringComparison.Ordinal));
        Assert.Equal(new[] { ("_b0", true, true) }, StoredEntries(prefs, "balls"));
        Assert.Equal("{broken", prefs.SavedValue(GlobalSettings.OWNED_ITEMS_UNREADABLE_INFO));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(1, 1)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void AStoredLevelBelowOneReadsAsOne(int stored, int expected)
    {
        var prefs = new FlakyPreferences();
        prefs.Store("CURRENT_LEVEL_INFO", stored);
        var host = StartProcess(prefs);
        // Anything below 1 is raised to 1, and the largest int passes unchanged.
        Assert.Equal(expected, GlobalSettings.CURRENT_LEVEL);
        // The warning must appear when a value was corrected, and only then.
        Assert.Equal(stored < 1, host.World.Log.Contains("below the first level"));
    }

    [Fact]
    public void CountersHoldAtTheTopOfTheRangeInsteadOfWrapping()
    {
        var prefs = new FlakyPreferences();
        // One below the top, so the first step reaches the limit and the later ones would wrap.
        // Adding 50 crystals overshoots at once and has to stop at the limit.
        foreach (var key in new[] { "CURRENT_LEVEL_INFO", "CRYSTAL_AMOUNT_INFO", "LEVEL_PLAY_COUNTER_INFO" }) prefs.Store(key, int.MaxValue - 1);
        StartProcess(prefs);
        var s = GlobalSettings.Instance;

        for (int i = 0; i < 3; i++)
        {
            s.IncrementLevel();
            s.IncrementLevelPlayCounter();
            s.IncrementCrystal(50);
        }
        s.UpdateBestScore(int.MaxValue);

        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (GlobalSettings.CURRENT_LEVEL, GlobalSettings.LEVEL_PLAY_COUNTER, GlobalSettings.CRYSTAL_AMOUNT));
        Assert.Equal(int.MaxValue, prefs.SavedValue("CRYSTAL_AMOUNT_INFO"));
        s.DecrementCrystal(int.MaxValue);
        s.DecrementCrystal(int.MaxValue);
        // From int.MaxValue the first subtraction gives 0 and the second int.MinValue + 1. This
        // third one would pass the bottom and must stop at int.MinValue.
        s.DecrementCrystal(int.MaxValue);
        Assert.Equal(int.MinValue, GlobalSettings.CRYSTAL_AMOUNT); // no floor at 0, but no wrap either
    }

    [Fact]
    public void ASecondDamagedRecordDoesNotReplaceTheFirstOneKeptAside()
    {
        var prefs = new FlakyPreferences();
        prefs.Store("OWNED_ITEMS_INFO", "first damage");
        StartProcess(prefs);
        // The first start replaced the record with the default, so this is new damage and gets a
        // key of its own, ending in "_2".
        prefs.Store("OWNED_ITEMS_INFO", "second damage");
        StartProcess(prefs);
        // The same text as the first damage is already kept, so no third copy may appear.
        prefs.Store("OWNED_ITEMS_INFO", "first damage");
        StartProcess(prefs);

        Assert.Equal("first damage", prefs.SavedValue(GlobalSettings.OWNED_ITEMS_UNREADABLE_INFO));
        Assert.Equal("second damage", prefs.SavedValue(GlobalSettings.OWNED_ITEMS_UNREADABLE_INFO + "_2"));
        Assert.False(prefs.HasKey(GlobalSettings.OWNED_ITEMS_UNREADABLE_INFO + "_3"));
    }

    [Fact]
    public void AFailedSaveIsLoggedPlayGoesOnAndTheNextSaveCatchesUp()
    {
        var prefs = new FlakyPreferences();
        var host = StartProcess(prefs);
        var s = GlobalSettings.Instance;

        prefs.FailSaves = true;
        s.IncrementCrystal(50);
        // A second save that fails: play must go on after repeated failures, not just after one.
        s.IncrementLevel();

        Assert.Equal(50, GlobalSettings.CRYSTAL_AMOUNT);
        Assert.True(s.SavePending);
        Assert.True(host.World.Log.Contains("Saving settings failed"));
        // The value was written but the save threw, so storage still has nothing for this key.
        Assert.Null(prefs.SavedValue("CRYSTAL_AMOUNT_INFO"));

        prefs.FailSaves = false;
        // Changing only the sound is enough to catch up, because every save writes all the keys,
        // including the crystals and the level.
        s.TurnSound(0);
        prefs.DropUnsaved();

        Assert.False(s.SavePending);
        Assert.Equal(50, prefs.SavedValue("CRYSTAL_AMOUNT_INFO"));
        Assert.Equal(2, prefs.SavedValue("CURRENT_LEVEL_INFO"));
        Assert.Equal(0, prefs.SavedValue("SOUND_INFO"));
    }

    [Fact]
    public void ADamagedRecordIsNotOverwrittenWhileItCannotBeKeptAside()
    {
        // Saves fail from the very start, so the attempt to keep the damaged text aside during
        // loading fails as well.
        var prefs = new FlakyPreferences { FailSaves = true };
        prefs.Store("OWNED_ITEMS_INFO", "{broken");
        StartProcess(prefs);
        var s = GlobalSettings.Instance;

        s.IncrementCrystal(10);
        prefs.DropUnsaved();
        // The damaged text is still the only copy, so the default must not have taken its place in
        // storage.
        Assert.Equal("{broken", prefs.SavedValue("OWNED_ITEMS_INFO"));
        Assert.True(s.SavePending);

        prefs.FailSaves = false;
        // With saves working again, one change must store the copy aside, the default record and
        // the crystals together.
        s.IncrementCrystal(10);
        prefs.DropUnsaved();

        Assert.Equal("{broken", prefs.SavedValue(GlobalSettings.OWNED_ITEMS_UNREADABLE_INFO));
        Assert.Equal(new[] { ("_b0", true, true) }, StoredEntries(prefs, "balls"));
        // 10 + 10: the first ten lived on in memory although their write was dropped.
        Assert.Equal(20, prefs.SavedValue("CRYSTAL_AMOUNT_INFO"));
    }
}
