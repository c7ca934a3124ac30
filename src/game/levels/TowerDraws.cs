using Zupplo.Engine;

namespace Zupplo.Game.Levels;

/// <summary>
/// The generator's draws by table index: the tower's total, whether a booster goes in, the kind of a
/// placement and its template index. Each takes the random generator it draws from, so the order of
/// the draws (which the level file of a seed depends on) is visible in one place.
/// </summary>
public static class TowerDraws
{
    public const int LastTableIndex = 99;

    /// <summary>The row of the tables a level number reads: levels past the last row read the last.</summary>
    public static int TableIndex(int levelNumber) => Math.Clamp(levelNumber, 0, LastTableIndex);

    /// <summary>A random integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int Int(SharedRandom rnd, int min, int max) => rnd.Range(min, max + 1);

    /// <summary>The number of platform units of the tower.</summary>
    public static int Total(int L, SharedRandom rnd) =>
        L <= 10 ? Int(rnd, 20, 29) : L <= 20 ? Int(rnd, 25, 29) : L <= 40 ? Int(rnd, 35, 39) : Int(rnd, 40, 49);

    /// <summary>Whether a booster may go in at this height: from a third and a half to two thirds of the tower, two at most.</summary>
    public static bool InBoosterBand(int boosters, int heightCount, int total) =>
        boosters <= 1 && (int)MathF.Floor(total / 3.5f) <= heightCount && heightCount <= (int)MathF.Floor(total / 1.5f);

    /// <summary>The default easy chance of a table row: a few percent drawn for each of the first four rows, none after.</summary>
    public static int DefaultEasyChance(int L, SharedRandom rnd) => L <= 3 ? (int)MathF.Floor(rnd.value * 20f) : 0;

    /// <summary>The default medium chance of a table row, in percent.</summary>
    public static int DefaultMediumChance(int L) => L switch
    {
        0 => 30,
        1 => 25,
        <= 3 => 15,
        <= 5 => 5,
        >= 35 and <= 45 => 2,
        _ => 0,
    };

    /// <summary>A booster at this height: one draw, made only inside the band; the second booster is rarer than the first.</summary>
    public static bool BoosterDue(int boosters, int heightCount, int total, SharedRandom rnd) =>
        InBoosterBand(boosters, heightCount, total) && rnd.value > (boosters == 0 ? 0.9f : 0.975f);

    /// <summary>
    /// The kind of a placement from the drawn <paramref name="r"/> and the shares of the chance tables
    /// (<paramref name="easyShare"/>, and easy plus medium in <paramref name="easyOrMediumShare"/>).
    /// </summary>
    public static DifficultyPlatformType Kind(float r, float easyShare, float easyOrMediumShare, bool mediumFits) =>
        easyShare > r ? DifficultyPlatformType.Easy
        : easyOrMediumShare > r && mediumFits ? DifficultyPlatformType.Medium
        : DifficultyPlatformType.Hard;

    /// <summary>The easy template index among <paramref name="n"/> (at least one).</summary>
    public static int EasyIndex(int L, int n, SharedRandom rnd) => ClampIndex(
        L <= 9 ? 0
        : L <= 19 ? Int(rnd, 0, 1)
        : L <= 29 ? Int(rnd, 0, 2)
        : L <= 44 ? Int(rnd, 2, n - 1)
        : L <= 46 ? Int(rnd, 0, n - 1)
        : rnd.value > 0.7f ? n - 1 : Int(rnd, 2, n - 1), n);

    /// <summary>The medium template index among <paramref name="n"/> (at least one).</summary>
    public static int MediumIndex(int L, int n, SharedRandom rnd) => ClampIndex(
        L <= 2 ? 0
        : L <= 9 ? Int(rnd, 0, 1)
        : L <= 19 ? Int(rnd, 0, 2)
        : L <= 29 ? Int(rnd, 0, 3)
        : Int(rnd, 0, n - 1), n);

    /// <summary>The hard template index among <paramref name="n"/> (at least one); one beyond the list falls back to the first.</summary>
    public static int HardIndex(int L, int n, SharedRandom rnd)
    {
        int h = L <= 19 ? 0
            : L <= 34 ? Int(rnd, 0, 2)
            : L <= 41 ? (rnd.value > 0.5f ? 2 : n - 1)
            : Int(rnd, 0, n - 1);
        return h >= n ? 0 : h;
    }

    public static int ClampIndex(int index, int count) => Math.Clamp(index, 0, Math.Max(count - 1, 0));
}
