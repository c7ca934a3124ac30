using System.Globalization;

namespace Zupplo.Desktop.Platform;

/// <summary>How the house advertisements' set-up ends.</summary>
public enum HouseInitOutcome { Ok, Fail, Never }

/// <summary>
/// How the desktop's house advertisements behave, so every branch of the advertising policy can be
/// reached by hand: the share of loads that find an advertisement, how long a request takes, how
/// the set-up ends, and the two card timings.
/// </summary>
public sealed record HouseAdsSettings
{
    public const double MaxSeconds = 60;

    /// <summary>Share of loads that get an advertisement, 0 to 1.</summary>
    public double Fill { get; init; } = 1;
    /// <summary>Real seconds until a set-up or load request reports.</summary>
    public double LoadSeconds { get; init; } = 1;
    public HouseInitOutcome Init { get; init; } = HouseInitOutcome.Ok;
    /// <summary>Real seconds before an interstitial card offers its close button.</summary>
    public double CloseAfterSeconds { get; init; } = 2.5;
    /// <summary>Seconds a rewarded card must be watched (with the window focused) to earn the reward.</summary>
    public double RewardedSeconds { get; init; } = 5;

    public const string SettingsHelp = "fill=0..1,load=SECONDS,init=ok|fail|never,close=SECONDS,reward=SECONDS";

    /// <summary>Checks the values a configuration file gave; null when they are sound, else why not.</summary>
    public string? Problem()
    {
        if (!(Fill >= 0 && Fill <= 1)) return $"fill must be from 0 to 1, not {Fill.ToString(CultureInfo.InvariantCulture)}";
        if (!InRange(LoadSeconds, 0)) return $"load must be from 0 to {MaxSeconds} seconds";
        if (!InRange(CloseAfterSeconds, 0)) return $"close must be from 0 to {MaxSeconds} seconds";
        if (!InRange(RewardedSeconds, 1)) return $"reward must be from 1 to {MaxSeconds} seconds";
        if (!Enum.IsDefined(Init)) return "init must be ok, fail or never";
        return null;
    }

    static bool InRange(double v, double min) => v >= min && v <= MaxSeconds;

    /// <summary>
    /// Applies "key=value,..." over <paramref name="start"/> (the command line's --ads over the
    /// configuration file). Unknown keys, repeated keys and values out of range are refused.
    /// </summary>
    public static bool TryParse(string settings, HouseAdsSettings start, out HouseAdsSettings result, out string error)
    {
        result = start;
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var parts = settings.Split(',', StringSplitOptions.TrimEntries);
        if (settings.Trim().Length == 0) { error = $"--ads needs settings ({SettingsHelp})"; return false; }
        foreach (var part in parts)
        {
            int eq = part.IndexOf('=');
            if (eq <= 0 || eq == part.Length - 1) { error = $"--ads setting '{part}' must be KEY=VALUE ({SettingsHelp})"; return false; }
            string key = part[..eq].Trim().ToLowerInvariant(), raw = part[(eq + 1)..].Trim();
            if (!seen.Add(key)) { error = $"--ads setting '{key}' given more than once"; return false; }
            switch (key)
            {
                case "fill":
                    if (!TryNumber(raw, out double fill) || fill < 0 || fill > 1) { error = $"--ads fill must be a number from 0 to 1, not '{raw}'"; return false; }
                    result = result with { Fill = fill };
                    break;
                case "load":
                    if (!TrySeconds(raw, 0, out double load)) { error = $"--ads load must be from 0 to {MaxSeconds} seconds, not '{raw}'"; return false; }
                    result = result with { LoadSeconds = load };
                    break;
                case "close":
                    if (!TrySeconds(raw, 0, out double close)) { error = $"--ads close must be from 0 to {MaxSeconds} seconds, not '{raw}'"; return false; }
                    result = result with { CloseAfterSeconds = close };
                    break;
                case "reward":
                    if (!TrySeconds(raw, 1, out double reward)) { error = $"--ads reward must be from 1 to {MaxSeconds} seconds, not '{raw}'"; return false; }
                    result = result with { RewardedSeconds = reward };
                    break;
                case "init":
                    HouseInitOutcome? init = raw.ToLowerInvariant() switch
                    {
                        "ok" => HouseInitOutcome.Ok,
                        "fail" => HouseInitOutcome.Fail,
                        "never" => HouseInitOutcome.Never,
                        _ => null,
                    };
                    if (init == null) { error = $"--ads init must be ok, fail or never, not '{raw}'"; return false; }
                    result = result with { Init = init.Value };
                    break;
                default:
                    error = $"--ads has no setting '{key}' ({SettingsHelp})";
                    return false;
            }
        }
        return true;
    }

    static bool TryNumber(string raw, out double v) =>
        double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);

    static bool TrySeconds(string raw, double min, out double v) => TryNumber(raw, out v) && InRange(v, min);
}
