/*
 * Builds seeded towers with TowerFixture and checks the platforms, finish and boosters the level
 * generator chose. A test adjusts the fixture's templates and chance tables first, then calls
 * Build, and then reads the recorded entries, the spawned objects or the saved file. A chance
 * table filled with 100 forces its kind, and with easy and medium both at 0 the choice falls to
 * hard. The level number decides which totals and template indices can be drawn. Random choices
 * are covered by looping over seeds, and several tests also require that the rare case they are
 * about did turn up.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Levels;
using Zupplo.Game.Platforms;

namespace Zupplo.Game.Tests.Levels;

public class GeneratorTotalsTests : LevelTestBase
{
    [Theory]
    [InlineData(1, 20, 29)]
    [InlineData(10, 20, 29)]
    [InlineData(11, 25, 29)]
    [InlineData(40, 35, 39)]
    [InlineData(41, 40, 49)]
    [InlineData(150, 40, 49)]
    public void The_total_is_drawn_from_the_range_of_the_table_index(int levelNumber, int min, int max)
    {
        // Collects the totals so that both ends of the range must be reached; staying inside it
        // would also pass for a range that is too narrow.
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 60; seed++)
        {
            var f = new TowerFixture(seed, levelNumber);
            var lm = f.Build();
            Assert.Equal(levelNumber, LevelManager.currentLevel);
            int total = lm.LevelRecord.totalPlatform;
            Assert.InRange(total, min, max);
            seen.Add(total);
        }
        Assert.Contains(min, seen);
        Assert.Contains(max, seen);
    }

    [Fact]
    public void Every_placement_is_recorded_with_the_finish_entry_before_the_one_that_completed_the_count()
    {
        var f = new TowerFixture(seed: 4, level: 1);
        var lm = f.Build();
        var entries = f.Entries;
        int total = lm.LevelRecord.totalPlatform;
        // all hard (chances 0), every platform one unit: one entry per unit, the finish second to last
        Assert.Equal(total + 1, entries.Count);
        // With a total of 20 there are 21 entries: the finish at index 19 and the completing hard
        // platform at index 20. Only the record has this order; in the list of placed names the
        // finish comes last.
        Assert.Equal(new LevelPlatform(DifficultyPlatformType.Finish, 0, ""), entries[^2]);
        Assert.All(entries.Where(e => e.type != DifficultyPlatformType.Finish), e => Assert.Equal(new LevelPlatform(DifficultyPlatformType.Hard, 0, ""), e));
        Assert.Equal(total + 1, lm.spawnedPlatforms.Count);
        Assert.Equal("finish", f.PlacedNames()[^1]);
        // The finish stands on top of the counted units, so a total of 20 puts it 20 spacings
        // above the spawn point.
        Assert.Equal(TowerFixture.SpawnAt.Y + total * TowerFixture.Spacing, lm.spawnedFinishPlatform!.transform.position.Y, 2);
        Assert.True(f.World.Log.Contains("SpawnFinishPf()True"));
        var saved = f.SavedRecord()!;
        Assert.Equal(entries, saved.platformsGroupByDifficulty);
        Assert.Equal(1, saved.level);
    }

    [Fact]
    public void A_medium_is_never_chosen_for_the_last_unit()
    {
        for (int seed = 0; seed < 10; seed++)
        {
            // A full table asks for a medium on each pass, so the hard platform at the end can
            // only come from the rule for the last unit.
            var f = new TowerFixture(seed, level: 1) { mediumChance = TowerFixture.Table(100) };
            var lm = f.Build();
            int total = lm.LevelRecord.totalPlatform;
            var placements = f.Entries.Where(e => e.type != DifficultyPlatformType.Finish).ToList();
            Assert.Equal(total, placements.Count);
            Assert.All(placements.Take(total - 1), e => Assert.Equal(DifficultyPlatformType.Medium, e.type));
            Assert.Equal(DifficultyPlatformType.Hard, placements[^1].type);
        }
    }

    [Fact]
    public void Boosters_lie_in_the_band_and_there_are_never_more_than_two()
    {
        int towersOf21 = 0, boostersOf21 = 0, withTwo = 0;
        for (int seed = 0; seed < 400; seed++)
        {
            var f = new TowerFixture(seed, level: 1);
            f.booster.transform.position = new Vector3(5f, 7f, -18.5f); // only its z carries over
            var lm = f.Build();
            int total = lm.LevelRecord.totalPlatform;
            var boosters = lm.LevelRecord.boosters!;
            Assert.InRange(boosters.Count, 0, 2);
            Assert.Equal(boosters.Count, lm.spawnedBooster.Count);
            if (boosters.Count == 2) withTwo++;
            foreach (var b in boosters)
            {
                // Turns the height back into the number of units below the booster; rounding
                // absorbs the float error.
                int heightCount = (int)MathF.Round((b.position.Y - TowerFixture.SpawnAt.Y) / TowerFixture.Spacing);
                Assert.Equal(TowerFixture.SpawnAt.X, b.position.X);
                Assert.Equal(TowerFixture.SpawnAt.Y + heightCount * TowerFixture.Spacing, b.position.Y, 2);
                Assert.Equal(-18.5f, b.position.Z);
                // Both limits are rounded down: a total of 20 gives 5 to 13, and 21 gives exactly
                // 6 to 14.
                Assert.InRange(heightCount, (int)MathF.Floor(total / 3.5f), (int)MathF.Floor(total / 1.5f));
                if (total == 21) { Assert.InRange(heightCount, 6, 14); boostersOf21++; }
            }
            if (total == 21) towersOf21++;
            if (boosters.Count > 0) Assert.Equal(boosters[0].position, lm.spawnedBooster[0].transform.position);
            Assert.All(lm.spawnedBooster, b => Assert.Same(lm.parentSpawner!.transform, b.transform.parent));
        }
        // Without this the checks inside the loop could pass on towers that have no boosters at
        // all.
        Assert.True(towersOf21 > 10 && boostersOf21 > 0 && withTwo > 0, $"{towersOf21} towers of 21, {boostersOf21} boosters in them, {withTwo} with two");
    }

    [Fact]
    public void After_every_fifth_harmful_medium_the_plainest_easy_platform_follows()
    {
        var f = new TowerFixture(seed: 2, level: 1) { mediumChance = TowerFixture.Table(100) };
        TowerFixture.MakeHarmful(f.medium[0]);
        f.Build();
        var kinds = f.Entries.Where(e => e.type != DifficultyPlatformType.Finish).Select(e => e.type == DifficultyPlatformType.Easy ? 'E' : e.type == DifficultyPlatformType.Medium ? 'M' : 'H');
        // Only the first 18 units are compared. The smallest total at this level is 20, so the
        // pattern fits each tower before the last-unit rule can put a hard platform in it.
        Assert.StartsWith("MMMMMEMMMMMEMMMMME", string.Concat(kinds));
        Assert.All(f.Entries.Where(e => e.type == DifficultyPlatformType.Easy), e => Assert.Equal(0, e.index));
    }

    [Fact]
    public void A_fifth_harmful_medium_that_completes_the_tower_gets_no_follow_up_on_the_finish()
    {
        int completedByFifth = 0;
        for (int seed = 0; seed < 40; seed++)
        {
            var f = new TowerFixture(seed, level: 1) { mediumChance = TowerFixture.Table(100) };
            f.medium[0] = f.Template("pair", 1, 1); // two units: a medium can land exactly on the total
            TowerFixture.MakeHarmful(f.medium[0]);
            var lm = f.Build();
            float finishY = lm.spawnedFinishPlatform!.transform.position.Y;
            Assert.Single(f.Entries, e => e.type == DifficultyPlatformType.Finish);
            Assert.Single(f.PlacedNames(), n => n == "finish");
            // Apart from the finish itself, nothing may stand level with it, above it or within
            // one unit below it.
            Assert.All(lm.spawnedPlatforms, p => Assert.True(p!.gameObject == lm.spawnedFinishPlatform || p.position.Y < finishY - 1f, $"{p.gameObject.name} at {p.position.Y}, finish at {finishY}"));
            // five pairs, easy[0], five pairs: the tenth harmful medium ends at 21
            if (lm.LevelRecord.totalPlatform == 21)
            {
                completedByFifth++;
                // The medium being the last entry shows that no easy platform was recorded after
                // it.
                Assert.Equal(new[] { new LevelPlatform(DifficultyPlatformType.Finish, 0, ""), new LevelPlatform(DifficultyPlatformType.Medium, 0, "") }, f.Entries.TakeLast(2));
            }
        }
        // Fails if no seed drew a total of 21, since the case in the test's name would then not
        // have been tried.
        Assert.True(completedByFifth > 0);
    }

    [Fact]
    public void Plain_mediums_do_not_count_towards_the_harmful_run()
    {
        var f = new TowerFixture(seed: 2, level: 3) { mediumChance = TowerFixture.Table(100) };
        TowerFixture.MakeHarmful(f.medium[0]); // level 3 draws medium 0 or 1; only 0 is harmful
        f.Build();
        int run = 0;
        var e = f.Entries.Where(x => x.type != DifficultyPlatformType.Finish).ToList();
        for (int i = 0; i < e.Count; i++)
        {
            // Replays the rule over the record. The run grows only on medium 0, because the count
            // is the last condition tested, and a medium 1 in between neither adds to it nor
            // resets it: 0, 1, 0, 0, 0, 0 is a full run.
            if (e[i].type == DifficultyPlatformType.Medium && e[i].index == 0 && ++run == 5)
            {
                run = 0;
                // A fifth harmful medium that is also the last entry has nothing after it to
                // check.
                if (i + 1 < e.Count) Assert.Equal(new LevelPlatform(DifficultyPlatformType.Easy, 0, ""), e[i + 1]);
            }
            else if (e[i].type == DifficultyPlatformType.Easy) Assert.True(i > 0 && e[i - 1] is { type: DifficultyPlatformType.Medium, index: 0 });
        }
    }

    [Fact]
    public void A_rotating_boxes_platform_is_logged_recorded_with_its_properties_and_followed_by_an_easy_one()
    {
        var f = new TowerFixture(seed: 9, level: 50);
        f.hard.Clear();
        // With a single hard template, each hard entry in the record is a spinner, whatever index
        // was drawn.
        f.hard.Add(f.RotatingTemplate("spinner"));
        var lm = f.Build();
        var rotating = f.Entries.Select((e, i) => (e, i)).Where(x => x.e.type == DifficultyPlatformType.Hard).ToList();
        Assert.NotEmpty(rotating);
        foreach (var (entry, i) in rotating)
        {
            Assert.True(RotateBoxesProps.TryParse(entry.additionalPropsJson, out int count, out float speed, out var pattern));
            Assert.InRange(count, 1, 6);
            // The allowed speed depends on the pattern: ONOFF has a faster range that only just
            // overlaps the other one, between 0.875 and 0.9.
            Assert.InRange(speed, pattern == RotateBoxesPf.RBPatternType.ONOFF ? 0.875f : 0.35f, pattern == RotateBoxesPf.RBPatternType.ONOFF ? 1.275f : 0.9f);
            Assert.True(f.World.Log.Contains("Create: " + entry.additionalPropsJson));
            // The finish entry is recorded before the platform that completes the count, so it can
            // lie between a spinner and its easy follow-up. In that case the entry after the
            // finish is the one to check.
            var after = f.Entries[i + 1].type == DifficultyPlatformType.Finish ? f.Entries[i + 2] : f.Entries[i + 1];
            Assert.Equal(DifficultyPlatformType.Easy, after.type);
        }
        // each copy counts one unit per box and takes that much room
        var copies = lm.spawnedPlatforms.Where(p => p != null && p.GetComponent<RotateBoxesPf>() != null).ToList();
        // The loop below pairs copies with entries by position, so the two lists must be equally
        // long.
        Assert.Equal(rotating.Count, copies.Count);
        for (int k = 0; k < copies.Count; k++)
        {
            RotateBoxesProps.TryParse(rotating[k].e.additionalPropsJson, out int count, out _, out _);
            Assert.Equal(count, copies[k]!.heightPerPlatform);
            Assert.Equal(count, copies[k]!.GetComponent<RotateBoxesPf>()!.totalPf);
            int next = lm.spawnedPlatforms.IndexOf(copies[k]) + 1;
            // A spinner of four boxes must push the next platform four spacings up, not one.
            Assert.Equal(copies[k]!.position.Y + count * TowerFixture.Spacing, lm.spawnedPlatforms[next]!.position.Y, 2);
        }
        // the last copy reaches the total, yet the finish is left to the easy platform above it
        var last = copies[^1]!;
        // Height below the last spinner, in units, plus its own units: it alone would have
        // completed the tower.
        Assert.True((last.position.Y - TowerFixture.SpawnAt.Y) / TowerFixture.Spacing + last.heightPerPlatform >= lm.LevelRecord.totalPlatform);
        int finish = f.Entries.FindIndex(e => e.type == DifficultyPlatformType.Finish);
        Assert.Equal(f.Entries.Count - 2, finish);
        Assert.Equal(DifficultyPlatformType.Easy, f.Entries[^1].type);
        // The easy platform is second to last in the spawned list, with the finish one spacing
        // above it.
        Assert.Equal(lm.spawnedPlatforms[^2]!.position.Y + TowerFixture.Spacing, lm.spawnedFinishPlatform!.transform.position.Y, 2);
    }

    [Fact]
    public void A_second_generation_starts_again_at_the_spawn_point_and_saves_again()
    {
        var f = new TowerFixture(seed: 3, level: 5);
        var lm = f.Build();
        var first = f.Files.ReadAllText(LevelFile.FileName);
        // The new tower is appended after the old one, so this count is the index of its first
        // platform.
        int before = lm.spawnedPlatforms.Count;
        lm.CreateLevel(true);
        Assert.Equal(TowerFixture.SpawnAt.Y, lm.spawnedPlatforms[before]!.position.Y, 3);
        Assert.NotEqual(first, f.Files.ReadAllText(LevelFile.FileName));
        Assert.Equal(5, f.SavedRecord()!.level);
        f.Host.Step(1);
        Assert.All(lm.spawnedPlatforms.Take(before), p => Assert.False(p!.IsAlive)); // the old tower was cleared
    }
}

public class GeneratorIndexTableTests : LevelTestBase
{
    /// <summary>The template indices a kind gets at a table index, over many towers where every pass is that kind.</summary>
    static SortedSet<int> IndicesAt(int levelNumber, DifficultyPlatformType kind, out Dictionary<int, int> counts)
    {
        counts = new Dictionary<int, int>();
        var seen = new SortedSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            // Only the wanted kind gets a full table; for hard both tables stay at 0, which leaves
            // hard as the remaining choice.
            var f = new TowerFixture(seed, levelNumber)
            {
                easyChance = TowerFixture.Table(kind == DifficultyPlatformType.Easy ? 100 : 0),
                mediumChance = TowerFixture.Table(kind == DifficultyPlatformType.Medium ? 100 : 0),
            };
            if (kind == DifficultyPlatformType.Hard) f.hard[5] = f.Template("hard5", 1); // no rotating follow-ups here
            f.Build();
            foreach (var e in f.Entries)
                if (e.type == kind)
                {
                    seen.Add(e.index);
                    counts[e.index] = counts.GetValueOrDefault(e.index) + 1;
                }
        }
        return seen;
    }

    /// <summary>
    /// The levels stand on both sides of a change: index 1 joins at 10, the low indices drop out at
    /// 30, return at 45 and are gone again by 47.
    /// </summary>
    [Theory]
    [InlineData(9, new[] { 0 })]
    [InlineData(10, new[] { 0, 1 })]
    [InlineData(29, new[] { 0, 1, 2 })]
    [InlineData(30, new[] { 2, 3, 4, 5, 6 })]
    [InlineData(44, new[] { 2, 3, 4, 5, 6 })]
    [InlineData(45, new[] { 0, 1, 2, 3, 4, 5, 6 })]
    [InlineData(47, new[] { 2, 3, 4, 5, 6 })]
    [InlineData(150, new[] { 2, 3, 4, 5, 6 })]
    public void Easy_indices_follow_the_table(int levelNumber, int[] expected)
    {
        // The sets must match exactly, so an index that is never drawn fails just like one that
        // should not appear. The expected values are listed in ascending order, like the sorted
        // set.
        Assert.Equal(expected, IndicesAt(levelNumber, DifficultyPlatformType.Easy, out var counts));
        if (levelNumber >= 47)
        {
            // the last easy template is drawn 30 % of the time plus its share of the rest
            double lastShare = counts[6] / (double)counts.Values.Sum();
            // If the other 70 % is spread evenly over the five indices, the share is 0.3 + 0.7 / 5
            // = 0.44; an even draw without the extra chance would give only 0.2.
            Assert.InRange(lastShare, 0.35, 0.6);
        }
    }

    [Theory]
    [InlineData(2, new[] { 0 })]
    [InlineData(3, new[] { 0, 1 })]
    [InlineData(19, new[] { 0, 1, 2 })]
    [InlineData(20, new[] { 0, 1, 2, 3 })]
    [InlineData(30, new[] { 0, 1, 2, 3, 4, 5 })]
    public void Medium_indices_follow_the_table(int levelNumber, int[] expected)
    {
        Assert.Equal(expected, IndicesAt(levelNumber, DifficultyPlatformType.Medium, out _));
    }

    /// <summary>
    /// The choice does not simply widen with the level: 35 to 41 allow only 2 and 5, and 42 opens
    /// all six.
    /// </summary>
    [Theory]
    [InlineData(19, new[] { 0 })]
    [InlineData(20, new[] { 0, 1, 2 })]
    [InlineData(35, new[] { 2, 5 })]
    [InlineData(41, new[] { 2, 5 })]
    [InlineData(42, new[] { 0, 1, 2, 3, 4, 5 })]
    public void Hard_indices_follow_the_table(int levelNumber, int[] expected)
    {
        Assert.Equal(expected, IndicesAt(levelNumber, DifficultyPlatformType.Hard, out _));
    }

    [Fact]
    public void Hard_indices_beyond_a_short_list_fall_back_to_the_first()
    {
        var f = new TowerFixture(seed: 1, level: 35);
        // Level 35 draws 2 or 5, and neither is left after this, so the picks have to fall back to
        // index 0.
        f.hard.RemoveRange(2, 4); // two hard templates: index 2 does not exist
        f.Build();
        Assert.All(f.Entries.Where(e => e.type == DifficultyPlatformType.Hard), e => Assert.Contains(e.index, new[] { 0, 1 }));
        Assert.Contains(f.Entries, e => e is { type: DifficultyPlatformType.Hard, index: 0 });
    }

    [Fact]
    public void A_template_that_adds_no_height_ends_the_tower_instead_of_hanging()
    {
        var f = new TowerFixture(seed: 1, level: 1);
        // Level 1 draws only hard 0, so the count of units never moves towards the total.
        f.hard[0] = f.Template("flat", 0);
        var lm = f.Build();
        Assert.True(lm.FinalPlatformHasSpawned);
        Assert.True(f.World.Log.Contains("added no height"));
        // Here the finish is the last entry, not the second to last, because no platform completed
        // the count.
        Assert.Equal(DifficultyPlatformType.Finish, f.Entries[^1].type);
    }
}

public class DefaultChanceTableTests : LevelTestBase
{
    [Fact]
    public void The_default_tables_hold_a_hundred_entries_of_the_documented_shape()
    {
        var f = new TowerFixture();
        var lm = f.Build();
        // Both lists are emptied so that the hundred entries can only come from AddAbstractValue.
        lm.easyPlatformChance.Clear();
        lm.mediumPlatformChance.Clear();
        lm.AddAbstractValue();
        Assert.Equal(100, lm.easyPlatformChance.Count);
        Assert.Equal(100, lm.mediumPlatformChance.Count);
        Assert.All(lm.easyPlatformChance.Take(4), r => Assert.InRange(r, 0, 20));
        Assert.All(lm.easyPlatformChance.Skip(4), r => Assert.Equal(0, r));
        Assert.Equal(new[] { 30, 25, 15, 15, 5, 5, 0 }, lm.mediumPlatformChance.Take(7));
        // Indices 35 to 45 hold 2; the zeros at 34 and 46 pin both edges of that run.
        Assert.All(lm.mediumPlatformChance.Skip(35).Take(11), m => Assert.Equal(2, m));
        Assert.Equal(0, lm.mediumPlatformChance[34]);
        Assert.Equal(0, lm.mediumPlatformChance[46]);
        // Both bounds belong to the range, so a range of one value contains that value.
        Assert.True(LevelManager.InRange(5, 5, 5));
        Assert.False(LevelManager.InRange(6, 1, 5));
    }
}
