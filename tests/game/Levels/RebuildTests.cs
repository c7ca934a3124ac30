/*
 * Checks how LevelManager builds towers from a stored record, from single template wrappers and
 * for the tutorial. The rebuild tests write a level file before Build, which then either rebuilds
 * it or generates a new tower. LevelLoadedLine in the log tells the two outcomes apart, while
 * PlacedNames and the finish height show what was placed. The other tests build a normal tower
 * first and then call the placing methods directly, so entries left in the manager's lists matter
 * to what they compare.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Levels;
using Zupplo.Game.Platforms;

namespace Zupplo.Game.Tests.Levels;

public class RebuildTests : LevelTestBase
{
    /// <summary>
    /// Goes through LevelFile.Serialize, so the stored text has the form the loader reads. The
    /// order of the entries is the order of placement from the bottom up.
    /// </summary>
    static string File(int levelNumber, int total, params LevelPlatform[] entries) =>
        LevelFile.Serialize(new Level
        {
            level = levelNumber,
            totalPlatform = total,
            boosters = new(),
            platformsGroupByDifficulty = entries.ToList(),
        });

    static LevelPlatform E(DifficultyPlatformType t, int i = 0, string props = "") => new(t, i, props);

    /// <summary>
    /// The rebuilt tower is one placement shorter than the stored one: with 20 generated names, the
    /// finish included, the rebuild keeps the first 18 and puts the finish after them, 19 in all.
    /// That is why the finish comes out exactly one spacing lower.
    /// </summary>
    [Fact]
    public void A_retry_rebuilds_the_tower_without_its_top_placement_and_the_finish_one_spacing_lower()
    {
        var f = new TowerFixture(seed: 11, level: 1) { easyChance = TowerFixture.Table(50) };
        var first = f.Build();
        // Names, finish height, boosters and file text are taken before Reload, because
        // PlacedNames and the manager describe the new tower afterwards.
        var generated = f.PlacedNames();
        float generatedFinishY = first.spawnedFinishPlatform!.transform.position.Y;
        var boosters = first.LevelRecord.boosters!.ToList();
        string file = f.Files.ReadAllText(LevelFile.FileName);

        var again = f.Reload();
        Assert.True(f.World.Log.Contains(LevelManager.LevelLoadedLine));
        Assert.Equal(generated.Count - 1, again.spawnedPlatforms.Count);
        Assert.Equal(generated.Take(generated.Count - 2).Append("finish"), f.PlacedNames());
        Assert.Equal(generatedFinishY - TowerFixture.Spacing, again.spawnedFinishPlatform!.transform.position.Y, 2);
        Assert.Equal(boosters.Select(b => b.position), again.spawnedBooster.Select(b => b.transform.position));
        Assert.Null(again.LevelRecord.platformsGroupByDifficulty); // the loaded record is not kept
        Assert.Equal(file, f.Files.ReadAllText(LevelFile.FileName)); // nor written back
        Assert.True(f.World.Log.Contains("SpawnFinishPf()False"));
    }

    /// <summary>
    /// The three stored values must reach the component, and the count also becomes the height of
    /// the platform. With 3 boxes the next platform starts 3 spacings above the spawn point and the
    /// finish 4, so a lost count would make the tower overlap.
    /// </summary>
    [Fact]
    public void A_rotating_boxes_entry_is_rebuilt_with_its_count_speed_and_pattern()
    {
        var f = new TowerFixture(level: 4);
        string props = RotateBoxesProps.Format(3, 0.6f, RotateBoxesPf.RBPatternType.ONOFF);
        f.Files.WriteAllTextAtomic(LevelFile.FileName, File(4, 30, E(DifficultyPlatformType.Hard, 5, props), E(DifficultyPlatformType.Easy, 1), E(DifficultyPlatformType.Finish)));
        var lm = f.Build();
        var copy = lm.spawnedPlatforms[0]!;
        var boxes = copy.GetComponent<RotateBoxesPf>()!;
        Assert.Equal((3, 0.6f, RotateBoxesPf.RBPatternType.ONOFF), (boxes.totalPf, boxes.speed, boxes.pattern));
        Assert.Equal(3, copy.heightPerPlatform);
        Assert.Equal(TowerFixture.SpawnAt.Y + 3 * TowerFixture.Spacing, lm.spawnedPlatforms[1]!.position.Y, 2);
        Assert.Equal(TowerFixture.SpawnAt.Y + 4 * TowerFixture.Spacing, lm.spawnedFinishPlatform!.transform.position.Y, 2);
        // The boxes are looked for only after a frame has run. With ONOFF the delays alternate,
        // giving 0, 2, 0 for three boxes.
        f.Host.Step(1);
        Assert.Equal(3, boxes.rbWrapper!.childCount);
        Assert.Equal(new[] { 0f, 2f, 0f }, Enumerable.Range(0, 3).Select(i => boxes.rbWrapper.GetChild(i).gameObject.GetComponent<RotateBoxPf>()!.delay));
    }

    /// <summary>
    /// Of the six entries only four are placed. Insane adds neither a platform nor height, Medium
    /// 40 falls back to the last index 5, Easy -2 rises to 0, and the Hard entry after the finish
    /// is not reached. Three platforms of one spacing each leave the finish at 3 spacings.
    /// </summary>
    [Fact]
    public void Insane_entries_place_nothing_and_indices_beyond_the_lists_are_clamped()
    {
        var f = new TowerFixture(level: 2);
        f.Files.WriteAllTextAtomic(LevelFile.FileName, File(2, 30,
            E(DifficultyPlatformType.Easy, 0), E(DifficultyPlatformType.Insane, 3), E(DifficultyPlatformType.Medium, 40),
            E(DifficultyPlatformType.Easy, -2), E(DifficultyPlatformType.Finish), E(DifficultyPlatformType.Hard, 1)));
        var lm = f.Build();
        Assert.Equal(new[] { "easy0", "medium5", "easy0", "finish" }, f.PlacedNames());
        Assert.Equal(TowerFixture.SpawnAt.Y + 3 * TowerFixture.Spacing, lm.spawnedFinishPlatform!.transform.position.Y, 2);
    }

    /// <summary>
    /// The file is well formed but holds level 7 while level 8 is being played, so the number alone
    /// rejects it, and the generated record for level 8 takes its place on disk.
    /// </summary>
    [Fact]
    public void A_file_for_another_level_number_is_replaced_by_a_generated_tower()
    {
        var f = new TowerFixture(level: 8);
        f.Files.WriteAllTextAtomic(LevelFile.FileName, File(7, 20, E(DifficultyPlatformType.Easy), E(DifficultyPlatformType.Finish)));
        f.Build();
        Assert.False(f.World.Log.Contains(LevelManager.LevelLoadedLine));
        Assert.Equal(8, f.SavedRecord()!.level);
    }

    /// <summary>
    /// The level number matches here, so the empty list of placements is the only reason to
    /// generate.
    /// </summary>
    [Fact]
    public void A_file_with_no_placements_is_ignored()
    {
        var f = new TowerFixture(level: 3);
        f.Files.WriteAllTextAtomic(LevelFile.FileName, File(3, 20));
        var lm = f.Build();
        Assert.NotEmpty(lm.LevelRecord.platformsGroupByDifficulty!);
        Assert.Equal(3, f.SavedRecord()!.level);
    }

    /// <summary>
    /// The first Build saves a record that a reload would normally rebuild from; moving the file
    /// away in between must send the second load back to generating and saving.
    /// </summary>
    [Fact]
    public void Deleting_the_file_between_two_loads_generates_anew()
    {
        var f = new TowerFixture(level: 6);
        f.Build();
        f.Files.SetAside(LevelFile.FileName);
        f.Reload();
        Assert.False(f.World.Log.Contains(LevelManager.LevelLoadedLine));
        Assert.Equal(6, f.SavedRecord()!.level);
    }

    /// <summary>
    /// One text is JSON cut short, the other is not JSON. Either way the unreadable text must
    /// survive unchanged under a name containing .corrupt, and play goes on with a generated tower
    /// whose record is saved.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":5,\"totalPlatform\":2")]
    [InlineData("not a level at all")]
    public void A_damaged_file_is_set_aside_and_a_tower_is_generated(string damaged)
    {
        var f = new TowerFixture(level: 5);
        f.Files.WriteAllTextAtomic(LevelFile.FileName, damaged);
        var lm = f.Build();
        Assert.True(lm.FinalPlatformHasSpawned);
        Assert.Equal(5, f.SavedRecord()!.level);
        Assert.Contains(f.Files.Contents, kv => kv.Key.Contains(".corrupt", StringComparison.Ordinal) && kv.Value == damaged);
    }

    /// <summary>
    /// Restoring the backup and accepting it are separate steps. A backup for level 5 is rebuilt,
    /// while one for level 4 is restored as well but then refused for its level number, so a level
    /// 5 tower is generated and saved.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    public void A_damaged_file_gives_way_to_its_backup_which_rebuilds_the_same_level(int backupLevel, bool rebuilt)
    {
        var f = new TowerFixture(level: 5);
        string good = File(backupLevel, 20, E(DifficultyPlatformType.Easy, 1), E(DifficultyPlatformType.Easy, 2), E(DifficultyPlatformType.Finish), E(DifficultyPlatformType.Easy));
        // The second write turns this good text into the backup of the damaged one, so the order
        // of the two writes matters.
        f.Files.WriteAllTextAtomic(LevelFile.FileName, good);
        f.Files.WriteAllTextAtomic(LevelFile.FileName, "{\"level\":5,\"totalPlatform\":");

        f.Build();

        Assert.Equal(rebuilt, f.World.Log.Contains(LevelManager.LevelLoadedLine));
        Assert.True(f.World.Log.Contains("restored from its backup"));
        Assert.Contains(f.Files.Contents, kv => kv.Key.Contains(".corrupt", StringComparison.Ordinal) && kv.Value.StartsWith("{\"level\":5,\"totalPlatform\":", StringComparison.Ordinal));
        if (rebuilt)
        {
            Assert.Equal(new[] { "easy1", "easy2", "finish" }, f.PlacedNames());
            Assert.Equal(good, f.Files.ReadAllText(LevelFile.FileName)); // a rebuild writes nothing
        }
        Assert.Equal(5, f.SavedRecord()!.level);
    }

    /// <summary>
    /// The file itself parses, but the properties of its Hard 5 entry do not: the first case lacks
    /// a speed, the second is empty, the third has a count that is no number. One such entry
    /// condemns the whole file, which is set aside word for word.
    /// </summary>
    [Theory]
    [InlineData("{\"totalPf\":\"3\",\"pattern\":\"ONOFF\"}")]
    [InlineData("")]
    [InlineData("{\"totalPf\":\"x\",\"speed\":\"0.6\",\"pattern\":\"ONOFF\"}")]
    public void Rotating_boxes_properties_that_do_not_read_count_as_a_damaged_file(string props)
    {
        var f = new TowerFixture(level: 4);
        string text = File(4, 30, E(DifficultyPlatformType.Easy), E(DifficultyPlatformType.Hard, 5, props), E(DifficultyPlatformType.Finish));
        f.Files.WriteAllTextAtomic(LevelFile.FileName, text);
        var lm = f.Build();
        Assert.False(f.World.Log.Contains(LevelManager.LevelLoadedLine));
        Assert.Contains(f.Files.Contents, kv => kv.Key.Contains(".corrupt", StringComparison.Ordinal) && kv.Value == text);
        Assert.Equal(lm.LevelRecord.totalPlatform, f.SavedRecord()!.totalPlatform);
        // Exactly one finish means that the stored entries and the generated tower were not both
        // built.
        Assert.Single(lm.spawnedPlatforms, p => p != null && p.gameObject.name == "finish");
    }

    /// <summary>
    /// The level matches and both entries are valid, yet the record is refused as a whole: a tower
    /// built from it would have no finish to reach.
    /// </summary>
    [Fact]
    public void A_record_without_a_finish_entry_is_not_rebuilt_into_a_tower_that_cannot_be_finished()
    {
        var f = new TowerFixture(level: 4);
        f.Files.WriteAllTextAtomic(LevelFile.FileName, File(4, 30, E(DifficultyPlatformType.Easy), E(DifficultyPlatformType.Easy)));
        var lm = f.Build();
        Assert.False(f.World.Log.Contains(LevelManager.LevelLoadedLine));
        Assert.NotNull(lm.spawnedFinishPlatform);
        Assert.Equal(4, f.SavedRecord()!.level);
    }

    /// <summary>
    /// The stored total of 2 ends the rebuild early. The first platform brings the count to 1, and
    /// the pair takes it to 3 because a wrapper is not split. The finish follows at 3 spacings, and
    /// the third Easy entry is not placed.
    /// </summary>
    [Fact]
    public void A_rebuild_places_the_whole_wrapper_that_reaches_a_small_stored_total_then_stops()
    {
        var f = new TowerFixture(level: 4);
        f.easy[1] = f.Template("pair", 1, 1);
        f.Files.WriteAllTextAtomic(LevelFile.FileName, File(4, 2, E(DifficultyPlatformType.Easy, 0), E(DifficultyPlatformType.Easy, 1), E(DifficultyPlatformType.Easy, 0), E(DifficultyPlatformType.Finish)));
        var lm = f.Build();
        Assert.Equal(new[] { "easy0", "pair", "pair", "finish" }, f.PlacedNames());
        Assert.Equal(TowerFixture.SpawnAt.Y + 3 * TowerFixture.Spacing, lm.spawnedFinishPlatform!.transform.position.Y, 2);
    }
}

/// <summary>
/// Calls SpawnPfTemplateFromWrapper directly. The running count goes in by reference and the total
/// sets where the finish is due, so both can be chosen freely for each case.
/// </summary>
public class PlacementTests : LevelTestBase
{
    [Fact]
    public void A_wrapper_of_two_placed_one_short_of_the_total_places_both_then_the_finish()
    {
        var f = new TowerFixture();
        var lm = f.Build();
        // The generated tower must be forgotten first, or its names would show up in PlacedNames
        // and its height would be added to the new platforms.
        lm.spawnedPlatforms.Clear();
        lm.spawnedPlatformTemplates.Clear();
        lm.currentYOffset = 0f;
        var pair = f.Template("pair", 1, 1);
        // One short of the total of 10, so the first half of the pair already reaches it. The
        // second half is still placed, giving 11, and the finish itself is not counted.
        int count = 9;
        lm.SpawnPfTemplateFromWrapper(pair.transform.Find("pf")!, ref count, 10);
        Assert.Equal(11, count);
        Assert.Equal(new[] { "pair", "pair", "finish" }, f.PlacedNames());
        Assert.Equal(2 * TowerFixture.Spacing + TowerFixture.SpawnAt.Y, lm.spawnedFinishPlatform!.transform.position.Y, 2);
        Assert.Equal(PlatformType.Standard, lm.spawnedFinishPlatform.GetComponent<Platform>()!.type);
    }

    /// <summary>
    /// A platform has two heights with different uses: heightPerPlatform (2) goes into the count,
    /// while heightPerPlatformForCheckPf (1.5) moves the offset for the next platform. The total of
    /// 100 keeps the finish out of this case.
    /// </summary>
    [Fact]
    public void The_room_of_a_platform_decides_where_the_next_one_goes()
    {
        var f = new TowerFixture();
        var lm = f.Build();
        lm.currentYOffset = 0f;
        var tall = f.Template("tall", 2);
        tall.transform.Find("pf")!.GetChild(0).gameObject.GetComponent<Platform>()!.heightPerPlatformForCheckPf = 1.5f;
        int count = 0;
        lm.SpawnPfTemplateFromWrapper(tall.transform.Find("pf")!, ref count, 100);
        Assert.Equal(2, count);
        Assert.Equal(1.5f * TowerFixture.Spacing, lm.currentYOffset, 3);
    }
}

public class TutorialTests : LevelTestBase
{
    [Fact]
    public void The_tutorial_replaces_the_tower_with_fourteen_plain_platforms_and_the_finish()
    {
        var f = new TowerFixture(level: 12);
        var lm = f.Build();
        // The old entries stay in the list ahead of the tutorial ones, so this count is needed to
        // skip them in the comparison.
        int generated = lm.spawnedPlatforms.Count;
        f.World.Log.Info("-- tutorial --");
        lm.CreateTutorialLevel();
        Assert.True(lm.isTutorial);
        Assert.Equal(0, LevelManager.currentLevel);
        var tutorial = f.PlacedNames().Skip(generated).ToList();
        Assert.Equal(Enumerable.Repeat("easy0", 14).Append("finish"), tutorial);
        Assert.Equal(TowerFixture.SpawnAt.Y + 14 * TowerFixture.Spacing, lm.spawnedFinishPlatform!.transform.position.Y, 2);
        Assert.EndsWith("SpawnFinishPf()True", f.World.Log.Recent.Last()); // the generated tower set the flag already
        // The old platforms are checked only after a frame, once their destruction has taken
        // effect.
        f.Host.Step(1);
        Assert.All(lm.spawnedPlatforms.Take(generated), p => Assert.False(p!.IsAlive));
        Assert.Equal(12, f.SavedRecord()!.level); // nothing written for the tutorial
    }

    /// <summary>
    /// The tutorial goes by height, not by number of copies. Four copies of height 3 make 12 and do
    /// not end it; the fifth makes 15, and the finish is placed from within the wrapper call, 15
    /// spacings up.
    /// </summary>
    [Fact]
    public void With_a_plain_platform_of_height_three_the_fifth_copy_places_the_finish()
    {
        var f = new TowerFixture(level: 12);
        var lm = f.Build();
        lm.spawnedPlatforms.Clear();
        lm.spawnedPlatformTemplates.Clear();
        lm.easy[0] = f.Template("tall", 3);
        lm.CreateTutorialLevel();
        Assert.Equal(new[] { "tall", "tall", "tall", "tall", "tall", "finish" }, f.PlacedNames());
        Assert.Equal(TowerFixture.SpawnAt.Y + 15 * TowerFixture.Spacing, lm.spawnedFinishPlatform!.transform.position.Y, 2);
        Assert.True(f.World.Log.Contains("SpawnPfTemplateFromWrapper() placed the finish"));
    }
}
