/*
 * Checks how settings are layered from a build file and a player's file over the built-in values.
 * Most tests write one or both as JSON into a fresh temporary folder, load them through one
 * helper, then compare the result with literals or with newly constructed default objects. The log
 * is the second half of the contract: accepted input leaves it empty, while refused input must
 * leave an entry naming the section or the file. Two failure scopes are kept apart: a file that
 * can't be used is dropped alone, leaving the other file in force, but a bad section goes back to
 * the built-in values, not to the build's.
 */
using Zupplo.Desktop.Platform;
using Zupplo.Engine;
using Zupplo.Game;

namespace Zupplo.Desktop.Tests.Platform;

public class ConfigFileTests
{
    /// <summary>
    /// Values starting with "b-" come from this layer and those with "u-" from the player's, so an
    /// assertion shows which file won. There is deliberately no Ios and no Services entry here:
    /// tests that load this text see built-in values for those unless the player's file sets them.
    /// </summary>
    const string Build = """
        {
          "Ads": { "UserConsent": false, "Android": { "AppId": "b-app", "BannerUnitId": "b-banner", "InterstitialUnitId": "b-inter", "RewardedUnitId": "b-reward" } },
          "HouseAds": { "Fill": 1, "LoadSeconds": 2, "Init": "Ok" }
        }
        """;

    /// <summary>
    /// A null text means the file is not written, yet its path is still passed on, which exercises
    /// the missing-file case. The order of the paths is the precedence: the later file overrides
    /// the earlier one.
    /// </summary>
    static ConfigFile.Result Load(TempFolder dir, string? build, string? user, DiagnosticLog log)
    {
        if (build != null) File.WriteAllText(dir["build.json"], build);
        if (user != null) File.WriteAllText(dir["user.json"], user);
        return ConfigFile.Load([dir["build.json"], dir["user.json"]], log);
    }

    [Fact]
    public void Without_files_the_built_in_values_apply()
    {
        using var dir = new TempFolder();
        var log = new DiagnosticLog();
        var r = Load(dir, null, null, log);
        Assert.Equal(new HouseAdsSettings(), r.HouseAds);
        Assert.False(r.Game.Ads.UserConsent);
        Assert.Equal(AdUnitIds.None, r.Game.Ads.Ios);
        // A missing file is normal and must not be reported.
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void The_players_file_overrides_the_build_key_by_key()
    {
        using var dir = new TempFolder();
        var r = Load(dir, Build, """{ "houseAds": { "fill": 0.25, "init": "never" }, "Ads": { "Android": { "RewardedUnitId": "u-reward" } } }""", new DiagnosticLog());
        Assert.Equal((0.25, 2.0, HouseInitOutcome.Never), (r.HouseAds.Fill, r.HouseAds.LoadSeconds, r.HouseAds.Init));
        // Merging reaches single identifiers: only RewardedUnitId is replaced, and its three
        // siblings survive from the build although the player's Android object omits them.
        Assert.Equal(new AdUnitIds("b-app", "b-banner", "b-inter", "u-reward"), r.Game.Ads.Android);
        Assert.Equal(AdUnitIds.None, r.Game.Ads.Ios);
    }

    // What a file leaves out keeps its built-in value, down to one identifier of a platform.
    [Fact]
    public void Members_left_out_keep_their_built_in_values()
    {
        using var dir = new TempFolder();
        var log = new DiagnosticLog();
        // An explicit null for Android is not the same as leaving it out: it wipes the build's
        // four identifiers and gives None, without a warning.
        var r = Load(dir, Build, """{ "Ads": { "ios": { "appId": "u-ios" }, "Android": null }, "Services": { "Reminders": false } }""", log);
        // Neither file sets these two, so the numbers pin the built-in defaults; changing a
        // default means changing this line.
        Assert.Equal((2.5, 5.0), (r.HouseAds.CloseAfterSeconds, r.HouseAds.RewardedSeconds));
        Assert.Equal(AdUnitIds.None with { AppId = "u-ios" }, r.Game.Ads.Ios);
        Assert.Equal(AdUnitIds.None, r.Game.Ads.Android);
        Assert.Equal(new ServicesConfig() with { Reminders = false }, r.Game.Services);
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void Every_member_is_read_in_any_case()
    {
        using var dir = new TempFolder();
        var log = new DiagnosticLog();
        var r = Load(dir, null, """
            {
              "ADS": { "userConsent": true, "android": { "appid": "a1", "bannerUnitId": "a2", "INTERSTITIALUNITID": "a3", "RewardedUnitId": "a4" },
                       "Ios": { "AppId": "i1", "BannerUnitId": null } },
              "houseads": { "fill": 0.5, "loadSeconds": 3, "init": "FAIL", "closeAfterSeconds": 4, "rewardedSeconds": 6 },
              "Services": { "PrivacyPolicyUrl": "https://example.org/p", "LeaderboardId": "board", "Reminders": false, "Unknown": [1] }
            }
            """, log);
        // The null BannerUnitId and the two identifiers missing from Ios all read as empty
        // strings.
        Assert.Equal(new AdsConfig { UserConsent = true, Android = new("a1", "a2", "a3", "a4"), Ios = new("i1", "", "", "") }, r.Game.Ads);
        Assert.Equal(new HouseAdsSettings { Fill = 0.5, LoadSeconds = 3, Init = HouseInitOutcome.Fail, CloseAfterSeconds = 4, RewardedSeconds = 6 }, r.HouseAds);
        Assert.Equal(new ServicesConfig { PrivacyPolicyUrl = "https://example.org/p", LeaderboardId = "board", Reminders = false }, r.Game.Services);
        // The unknown Services member is ignored silently, even with an array as its value.
        Assert.Empty(log.Recent);
    }

    // An outcome may also be given by its number, as the enum's JSON form allows; one not defined is refused by the section's check.
    [Theory]
    [InlineData("2", HouseInitOutcome.Never)]
    [InlineData("\"never\"", HouseInitOutcome.Never)]
    [InlineData("7", null)]
    [InlineData("1.5", null)]
    [InlineData("\"Ok,Fail\"", null)]
    [InlineData("\"1\"", null)]
    [InlineData("null", null)]
    public void The_init_outcome_is_a_name_or_a_defined_number(string json, HouseInitOutcome? expected)
    {
        using var dir = new TempFolder();
        var log = new DiagnosticLog();
        // Fill 0.5 differs from the build's 1, so it reveals whether the section as a whole was
        // accepted. The doubled dollar sign makes double braces the placeholder and leaves single
        // braces as plain JSON.
        var r = Load(dir, Build, $$"""{ "HouseAds": { "Init": {{json}}, "Fill": 0.5 } }""", log);
        if (expected is HouseInitOutcome init)
        {
            Assert.Equal((init, 0.5), (r.HouseAds.Init, r.HouseAds.Fill));
            Assert.Empty(log.Recent);
        }
        else
        {
            // One bad Init discards the valid Fill beside it and the build's values too. Null is
            // refused here, unlike null for a platform's identifiers.
            Assert.Equal(new HouseAdsSettings(), r.HouseAds);
            Assert.True(log.Contains("HouseAds"));
        }
    }

    [Theory]
    [InlineData("""{ "Ads": { "UserConsent": "yes" } }""")]
    [InlineData("""{ "Ads": { "UserConsent": null } }""")]
    [InlineData("""{ "Ads": { "Android": "b-app" } }""")]
    [InlineData("""{ "Ads": { "Ios": { "AppId": 5 } } }""")]
    [InlineData("""{ "Ads": [] }""")]
    public void An_ads_section_of_the_wrong_shape_falls_back_to_the_built_in_values(string user)
    {
        using var dir = new TempFolder();
        var log = new DiagnosticLog();
        var r = Load(dir, Build, user, log);
        // The build's "b-app" must be gone as well: a wrong shape in the player's file costs the
        // whole merged section.
        Assert.Equal(new AdsConfig(), r.Game.Ads);
        Assert.Equal(2.0, r.HouseAds.LoadSeconds); // the other sections are untouched
        Assert.True(log.Contains("Ads"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_broken_players_file_is_left_out_with_a_warning(string user)
    {
        using var dir = new TempFolder();
        var log = new DiagnosticLog();
        var r = Load(dir, Build, user, log);
        // Both cases fail at the top level, one as invalid JSON and the other as an array instead
        // of an object, so nothing of the player's file is used and the build's 2 seconds stand.
        Assert.Equal(2.0, r.HouseAds.LoadSeconds);
        Assert.Equal("b-app", r.Game.Ads.Android.AppId);
        Assert.True(log.Contains("user.json"));
    }

    [Theory]
    [InlineData("""{ "HouseAds": { "Fill": 3 } }""")]
    [InlineData("""{ "HouseAds": { "Init": "sometimes" } }""")]
    [InlineData("""{ "HouseAds": { "LoadSeconds": "soon" } }""")]
    public void A_section_with_bad_values_falls_back_to_the_built_in_values(string user)
    {
        using var dir = new TempFolder();
        var log = new DiagnosticLog();
        var r = Load(dir, Build, user, log);
        // Fill 3 has the right type but is out of range, while the other two cases can't be read
        // as their type; all end in the same fallback.
        Assert.Equal(new HouseAdsSettings(), r.HouseAds);
        Assert.Equal("b-app", r.Game.Ads.Android.AppId); // the other section is untouched
        Assert.True(log.Contains("HouseAds"));
    }

    [Fact]
    public void The_services_section_overrides_the_built_in_values()
    {
        using var dir = new TempFolder();
        var log = new DiagnosticLog();
        var r = Load(dir, Build, """{ "services": { "privacyPolicyUrl": "https://example.org/p", "Reminders": false } }""", log);
        // The expected LeaderboardId is taken from a new ServicesConfig, so this test holds
        // whatever the default is.
        Assert.Equal(("https://example.org/p", new ServicesConfig().LeaderboardId, false),
            (r.Game.Services.PrivacyPolicyUrl, r.Game.Services.LeaderboardId, r.Game.Services.Reminders));
        Assert.Empty(log.Recent);
    }

    [Theory]
    [InlineData("""{ "Services": { "PrivacyPolicyUrl": "file:///etc/passwd" } }""")]
    [InlineData("""{ "Services": { "PrivacyPolicyUrl": "javascript:alert(1)" } }""")]
    [InlineData("""{ "Services": { "LeaderboardId": " " } }""")]
    [InlineData("""{ "Services": { "Reminders": "maybe" } }""")]
    [InlineData("""{ "Services": 5 }""")]
    public void A_services_section_with_bad_values_falls_back_to_the_built_in_values(string user)
    {
        using var dir = new TempFolder();
        var log = new DiagnosticLog();
        var r = Load(dir, Build, user, log);
        // The cases cover two refused URL schemes, a blank identifier, a non-boolean and a section
        // that is not an object.
        Assert.Equal(new ServicesConfig(), r.Game.Services);
        Assert.True(log.Contains("Services"));
    }

    [Fact]
    public void The_shipped_build_file_reads_cleanly()
    {
        var log = new DiagnosticLog();
        // Reads the real file from the test's output folder, so the build has to copy it there.
        var r = ConfigFile.Load([Path.Combine(AppContext.BaseDirectory, ConfigFile.BuildFileName)], log);
        Assert.Empty(log.Recent);
        // A missing file logs nothing either, so the empty log alone would not show that the file
        // was found; this looks for a value from it.
        Assert.NotEqual("", r.Game.Ads.Android.AppId);
        Assert.Null(r.HouseAds.Problem());
        Assert.Null(r.Game.Services.Problem());
    }
}
