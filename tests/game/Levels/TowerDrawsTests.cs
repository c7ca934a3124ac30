/*
 * Checks the random choices behind a generated tower as plain functions of a table row, a list
 * length and a generator. Seen collects the results over many seeds, which shows the exact set of
 * possible outcomes. DrawsTaken measures how many values a call uses up, which matters because a
 * call that takes one more or one fewer shifts what later calls get from the same seed.
 */
using Zupplo.Engine;
using Zupplo.Game.Levels;
using static Zupplo.Game.Levels.DifficultyPlatformType;

namespace Zupplo.Game.Tests.Levels;

/// <summary>The generator's draws on their own, with a bare random generator and no world.</summary>
public class TowerDrawsTests
{
    /// <summary>
    /// Enough seeds for each value of the ranges tested here to turn up, the widest having 20
    /// values. The seeds are fixed, so a result does not change from run to run.
    /// </summary>
    const int Seeds = 300;

    /// <summary>
    /// Each seed gets a fresh generator, and the set is sorted, so it can be compared directly with
    /// an ascending list.
    /// </summary>
    static SortedSet<int> Seen(Func<SharedRandom, int> draw)
    {
        var seen = new SortedSet<int>();
        for (int seed = 0; seed < Seeds; seed++) seen.Add(draw(new SharedRandom(seed)));
        return seen;
    }

    static int Pick(DifficultyPlatformType kind, int L, int n, SharedRandom rnd) => kind switch
    {
        Easy => TowerDraws.EasyIndex(L, n, rnd),
        Medium => TowerDraws.MediumIndex(L, n, rnd),
        _ => TowerDraws.HardIndex(L, n, rnd),
    };

    /// <summary>How many values <paramref name="draw"/> took from the generator (each call takes one).</summary>
    static int DrawsTaken(Action<SharedRandom> draw, int seed)
    {
        var rnd = new SharedRandom(seed);
        draw(rnd);
        float next = rnd.value;
        // Compares the value that follows the draw with fresh twins of the same seed that skip k
        // values first. If the draw took one, next is the second value of the sequence: the twin
        // with k = 0 gives the first and differs, the one with k = 1 matches.
        for (int k = 0; k < 4; k++)
        {
            var twin = new SharedRandom(seed);
            for (int i = 0; i < k; i++) _ = twin.value;
            if (twin.value == next) return k;
        }
        // More than three values taken, or no match found.
        return -1;
    }

    /// <summary>
    /// Level numbers are turned into table rows first, and those outside the table, such as -3,
    /// must still give a valid row. Both ends of a range can be drawn: 20 to 29 means all ten
    /// values.
    /// </summary>
    [Theory]
    [InlineData(-3, 20, 29)]
    [InlineData(10, 20, 29)]
    [InlineData(11, 25, 29)]
    [InlineData(20, 25, 29)]
    [InlineData(21, 35, 39)]
    [InlineData(40, 35, 39)]
    [InlineData(41, 40, 49)]
    [InlineData(150, 40, 49)]
    public void The_total_comes_from_the_range_of_the_table_row(int levelNumber, int min, int max)
    {
        int L = TowerDraws.TableIndex(levelNumber);
        Assert.InRange(L, 0, TowerDraws.LastTableIndex);
        Assert.Equal(Enumerable.Range(min, max - min + 1), Seen(r => TowerDraws.Total(L, r)));
    }

    /// <summary>
    /// Where the easy chance is drawn it runs from 0 to 19; elsewhere it is 0 and no value is taken
    /// from the generator.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 1)]
    [InlineData(1, 25, 1)]
    [InlineData(3, 15, 1)]
    [InlineData(4, 5, 0)]
    [InlineData(5, 5, 0)]
    [InlineData(6, 0, 0)]
    [InlineData(34, 0, 0)]
    [InlineData(35, 2, 0)]
    [InlineData(45, 2, 0)]
    [InlineData(46, 0, 0)]
    [InlineData(99, 0, 0)]
    public void The_default_chance_tables_by_row(int L, int medium, int easyDraws)
    {
        Assert.Equal(medium, TowerDraws.DefaultMediumChance(L));
        for (int seed = 0; seed < 20; seed++) Assert.Equal(easyDraws, DrawsTaken(r => TowerDraws.DefaultEasyChance(L, r), seed));
        var easy = Seen(r => TowerDraws.DefaultEasyChance(L, r));
        if (easyDraws == 0) Assert.Equal(new[] { 0 }, easy);
        else Assert.True(easy.Min == 0 && easy.Max == 19, $"{easy.Min} to {easy.Max}");
    }

    /// <summary>
    /// The second share is cumulative: with 0.1 and 0.35, draws below 0.1 are easy, those from 0.1
    /// up to 0.35 medium, and the rest hard.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.1f, 0.35f, true, Easy)]
    [InlineData(0.1f, 0.1f, 0.35f, true, Medium)] // the shares are strict bounds
    [InlineData(0.2f, 0.1f, 0.35f, false, Hard)] // no room for a medium
    [InlineData(0.35f, 0.1f, 0.35f, true, Hard)]
    [InlineData(0f, 0f, 0f, true, Hard)] // empty tables: all hard, even for a draw of 0
    [InlineData(1f, 1f, 1f, true, Hard)] // a draw of exactly 1 beats a full share
    [InlineData(0.99f, 1f, 1f, true, Easy)]
    public void The_kind_follows_the_shares(float r, float easyShare, float easyOrMediumShare, bool mediumFits, DifficultyPlatformType expected)
    {
        Assert.Equal(expected, TowerDraws.Kind(r, easyShare, easyOrMediumShare, mediumFits));
    }

    /// <summary>
    /// The band moves with the total: heights 6 to 14 for a total of 21, 14 to 32 for 49. Outside
    /// it the answer is no without using up a value.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 21, false)]
    [InlineData(0, 6, 21, true)]
    [InlineData(0, 14, 21, true)]
    [InlineData(0, 15, 21, false)]
    [InlineData(1, 10, 21, true)]
    [InlineData(2, 10, 21, false)] // two at most
    [InlineData(0, 13, 49, false)]
    [InlineData(0, 14, 49, true)]
    [InlineData(0, 32, 49, true)]
    [InlineData(0, 33, 49, false)]
    public void A_booster_draw_is_made_only_inside_the_band(int boosters, int heightCount, int total, bool inBand)
    {
        Assert.Equal(inBand, TowerDraws.InBoosterBand(boosters, heightCount, total));
        for (int seed = 0; seed < 20; seed++)
            Assert.Equal(inBand ? 1 : 0, DrawsTaken(r => TowerDraws.BoosterDue(boosters, heightCount, total, r), seed));
    }

    /// <summary>
    /// Both calls use the same seeds at the same height, so only the number of boosters already
    /// placed differs. Over 2000 seeds about 200 first and 50 second boosters are expected.
    /// </summary>
    [Fact]
    public void The_second_booster_is_rarer_than_the_first()
    {
        int first = 0, second = 0;
        for (int seed = 0; seed < 2000; seed++)
        {
            if (TowerDraws.BoosterDue(0, 10, 21, new SharedRandom(seed))) first++;
            if (TowerDraws.BoosterDue(1, 10, 21, new SharedRandom(seed))) second++;
        }
        Assert.InRange(first, 140, 260); // 10 %
        Assert.InRange(second, 20, 90); // 2.5 %
    }

    /// <summary>
    /// The whole set is compared, so an index that never comes up fails as much as one that should
    /// not. Row 35 for hard, for instance, allows only 2 and 5.
    /// </summary>
    [Theory]
    [InlineData(Easy, 9, 7, new[] { 0 })]
    [InlineData(Easy, 19, 7, new[] { 0, 1 })]
    [InlineData(Easy, 29, 7, new[] { 0, 1, 2 })]
    [InlineData(Easy, 30, 7, new[] { 2, 3, 4, 5, 6 })]
    [InlineData(Easy, 46, 7, new[] { 0, 1, 2, 3, 4, 5, 6 })]
    [InlineData(Easy, 99, 7, new[] { 2, 3, 4, 5, 6 })]
    [InlineData(Easy, 30, 2, new[] { 1 })] // a range from 2 on a short list lands on its last
    [InlineData(Easy, 99, 1, new[] { 0 })]
    [InlineData(Easy, 19, 1, new[] { 0 })]
    [InlineData(Medium, 2, 6, new[] { 0 })]
    [InlineData(Medium, 9, 6, new[] { 0, 1 })]
    [InlineData(Medium, 29, 6, new[] { 0, 1, 2, 3 })]
    [InlineData(Medium, 30, 6, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(Medium, 29, 2, new[] { 0, 1 })]
    [InlineData(Hard, 19, 6, new[] { 0 })]
    [InlineData(Hard, 34, 6, new[] { 0, 1, 2 })]
    [InlineData(Hard, 35, 6, new[] { 2, 5 })]
    [InlineData(Hard, 41, 2, new[] { 0, 1 })] // index 2 is beyond the list: the first instead
    [InlineData(Hard, 34, 2, new[] { 0, 1 })]
    [InlineData(Hard, 42, 6, new[] { 0, 1, 2, 3, 4, 5 })]
    public void The_template_index_follows_the_table_row_and_stays_in_the_list(DifficultyPlatformType kind, int L, int n, int[] expected)
    {
        Assert.Equal(expected, Seen(r => Pick(kind, L, n, r)));
    }

    /// <summary>
    /// Rows with a single possible index take no value at all, as easy row 9 shows; the others
    /// listed take exactly one.
    /// </summary>
    [Theory]
    [InlineData(Easy, 9, 0)]
    [InlineData(Easy, 10, 1)]
    [InlineData(Easy, 46, 1)]
    [InlineData(Medium, 2, 0)]
    [InlineData(Medium, 3, 1)]
    [InlineData(Hard, 19, 0)]
    [InlineData(Hard, 20, 1)]
    [InlineData(Hard, 41, 1)]
    public void A_pick_takes_a_fixed_number_of_draws(DifficultyPlatformType kind, int L, int draws)
    {
        for (int seed = 0; seed < 20; seed++) Assert.Equal(draws, DrawsTaken(r => Pick(kind, L, 7, r), seed));
    }

    [Fact]
    public void The_last_easy_template_is_favoured_from_row_47()
    {
        // one draw decides it (30 %), a second draw otherwise picks from 2 to the last
        int last = 0, two = 0;
        for (int seed = 0; seed < 2000; seed++)
        {
            int taken = DrawsTaken(r => TowerDraws.EasyIndex(47, 7, r), seed);
            if (TowerDraws.EasyIndex(47, 7, new SharedRandom(seed)) == 6) last++;
            if (taken == 2) two++;
            Assert.InRange(taken, 1, 2);
        }
        // Seven picks in ten go on to the second draw, which can also land on index 6, hence the
        // larger share of 0.44 expected below.
        Assert.InRange(two / 2000.0, 0.63, 0.77);
        Assert.InRange(last / 2000.0, 0.37, 0.49); // 0.3 + 0.7 / 5
    }
}
