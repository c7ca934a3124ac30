/*
 * Records headless runs, replays them from the recording alone and demands the same outcome.
 * RunRecorder writes a snapshot of the stores, then each frame's time and input, to a memory
 * stream; RunRecording.TryParse reads it back, RunReplay.Restore puts the snapshot into a new
 * world, and RunReplay.Apply feeds it frame by frame. Game state is class-wide, so a run's outcome
 * must be taken before the replay starts. Further tests cover the refusal of damaged recordings,
 * in the parser and in the real program.
 */
using System.Text;
using Zupplo.Desktop.Platform;
using Zupplo.Desktop.Replay;
using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;
using Zupplo.Game.Progress;
using Zupplo.Game.UI;

namespace Zupplo.Desktop.Tests.Replay;

[Collection(GameStaticsCollection.Name)]
public class ReplayTests
{
    const float Frame = 1f / 60f;

    [Fact]
    public void A_recorded_climb_replays_to_the_same_score_and_tower()
    {
        // 2400 frames at 60 per second are 40 seconds of play.
        const int seed = 77, frames = 2400;
        var output = new MemoryStream();
        RunRecorder? recorder = null;
        var host = GameSetup.StartHeadless(new GameOptions { Seed = seed }, services: w =>
        {
            w.Services.Preferences.SetInt("CURRENT_LEVEL_INFO", 4);
            // Taken after the level is set and before play begins, so the recording carries level
            // 4 and the replay can start from the same stores.
            var (ints, strings, level) = RunReplay.Snapshot(w.Services);
            recorder = new RunRecorder(w, output, seed, TowerSource.Generated, ints, strings, level);
        });
        var player = new AutoPlayer(host.World);
        for (int i = 0; i < frames; i++)
        {
            player.BeforeFrame();
            // Focus is lost and regained within one frame, so the recording has to keep both
            // events and their order.
            if (i == 900) { host.World.NotifyFocus(false); host.World.NotifyFocus(true); }
            // Comes after the frame's input and before Step, so the events are stored with the
            // frame that consumes them.
            recorder!.Frame(Frame);
            host.World.Step(Frame);
        }
        // The recording is finished before its bytes are read; ToArray works on a MemoryStream
        // even once it is closed.
        recorder!.Dispose();
        var recorded = Outcome(host.World);
        // Guards against an empty success: two runs in which nothing happened would also compare
        // equal.
        Assert.True(player.Landings > 0, "the run should have landed somewhere");

        Assert.True(RunRecording.TryParse(Encoding.UTF8.GetString(output.ToArray()), out var recording, out var problem), problem);
        Assert.Equal(frames, recording!.Frames.Count);
        var replay = GameSetup.StartHeadless(new GameOptions { Seed = recording.Seed, Tower = recording.Tower },
            services: w => RunReplay.Restore(recording, w.Services));
        // No AutoPlayer here: Apply passes in the recorded events and returns the recorded frame
        // time for Step.
        for (int i = 0; i < recording.Frames.Count; i++) replay.World.Step(RunReplay.Apply(recording, i, replay.World));

        Assert.Equal(recorded, Outcome(replay.World));
    }

    /// <summary>
    /// The attempt ends at frame 150 (2.5 s) of 900 (15 s). The input frames are written as offsets
    /// from OfferAt, so they move with it.
    /// </summary>
    const int OfferAt = 150, Frames = 900;

    [Fact]
    public void A_run_that_met_a_rewarded_card_replays_exactly_the_keys_on_it_and_the_focus_it_was_watched_in()
    {
        const int seed = 31;
        // The card needs one second of watching. At the first Enter (frame 220) at most 39 focused
        // frames, 0.65 s, have passed since the card was asked for; counting the unfocused 30
        // would give 1.15 s and collect too early. By the second (frame 260) 70 focused frames,
        // 1.17 s, have passed since focus returned.
        var settings = new HouseAdsSettings { LoadSeconds = 0.2, RewardedSeconds = 1, Fill = 0.7 };
        var output = new MemoryStream();
        RunRecorder? recorder = null;
        HouseAdvertising? ads = null;
        var host = GameSetup.StartHeadless(new GameOptions { Seed = seed, Tower = TowerSource.Showcase, OpenInPlay = true }, services: w =>
        {
            ads = DesktopHost.InstallAds(w, settings, seed, autoDismiss: false, unattended: false);
            var (ints, strings, level) = RunReplay.Snapshot(w.Services);
            // Stores the ad settings and both flags as well, because the replay must install its
            // ads from the recording.
            recorder = new RunRecorder(w, output, seed, TowerSource.Showcase, ints, strings, level, new RecordedAds(settings, false, false));
        });
        var player = new AutoPlayer(host.World);
        var recorded = Play(host, ads!, i =>
        {
            // What the window hands the world: the focus going and coming back while the card is up,
            // Enter before the card is watched long enough (nothing), and again after (collects).
            var world = host.World;
            if (i == OfferAt + 10) world.NotifyFocus(false);
            if (i == OfferAt + 40) world.NotifyFocus(true);
            if (i == OfferAt + 70 || i == OfferAt + 110) world.Navigation.Raise(NavigationCommand.Activate);
            // The automatic player stays out until frame 301, so only the scripted keys can act on
            // the card.
            if (i > OfferAt + 150) player.BeforeFrame();
            recorder!.Frame(Frame);
            return Frame;
        });
        recorder!.Dispose();
        Assert.Contains($"{OfferAt + 110}: None", recorded.cards); // collected on the second Enter, not the first
        Assert.Equal(1, recorded.revives);

        Assert.True(RunRecording.TryParse(Encoding.UTF8.GetString(output.ToArray()), out var recording, out var problem), problem);
        Assert.Equal(new RecordedAds(settings, false, false), recording!.Ads);
        HouseAdvertising? replayAds = null;
        // OpenInPlay is repeated by hand here, while seed, tower and ads come from the recording.
        var replay = GameSetup.StartHeadless(new GameOptions { Seed = recording.Seed, Tower = recording.Tower, OpenInPlay = true }, services: w =>
        {
            RunReplay.Restore(recording, w.Services);
            replayAds = DesktopHost.InstallAds(w, recording.Ads!.Settings, recording.Seed, recording.Ads.AutoDismiss, recording.Ads.Unattended);
        });
        var replayed = Play(replay, replayAds!, i => RunReplay.Apply(recording, i, replay.World));

        Assert.Equal(recorded, replayed);
    }

    /// <summary>A climb whose attempt ends at a fixed frame and offers the revive; what the card did, frame by frame, and the end.</summary>
    static (string cards, int revives, int score) Play(HeadlessHost host, HouseAdvertising ads, Func<int, float> input)
    {
        // Collects card changes only, each with its frame and watched time. The "R" format keeps
        // the number exact, so a tiny timing difference makes the strings unequal.
        var cards = new StringBuilder();
        var last = HouseAdvertising.CardKind.None;
        for (int i = 0; i < Frames; i++)
        {
            // Play ends the attempt itself at a fixed frame in both runs, so the offer does not
            // depend on how the climb went.
            if (i == OfferAt)
            {
                GlobalSettings.Instance.IncrementLevelPlayCounter();
                GameManager.Instance.OnGameOver();
            }
            // Asked for one frame after the attempt ended, so a Step runs between the two.
            if (i == OfferAt + 1) UIManager.Instance.SecondChance();
            host.World.Step(input(i));
            if (ads.Card != last) cards.Append($"{i}: {ads.Card} after {ads.Watched:R} s; ");
            last = ads.Card;
        }
        return (cards.ToString(), GameSceneManager.ReviveCount, GameManager.Instance.scoreNow);
    }

    /// <summary>
    /// Compares the saved level file as whole text, so a single different placement shows up even
    /// when score and level agree.
    /// </summary>
    static (int score, int level, string tower) Outcome(World world) =>
        (GameManager.Instance.scoreNow, LevelManager.currentLevel, world.Services.Files.ReadAllText(LevelFile.PathIn(world.Services.Files)));

    public static TheoryData<string, string> Damaged => new()
    {
        { "", "not a Zupplo run recording" },
        { "PK\u0003\u0004 zip", "not a Zupplo run recording" },
        { "zupplo-run 2\n{}", "recording version '2' is not 1" },
        { "zupplo-run 1\n{not json", "damaged header" },
        { "zupplo-run 1\n{\"seed\":1,\"tower\":\"Moon\",\"ints\":{},\"strings\":{}}", "damaged header" },
        { Header + "0.016 d0.5\n", "line 3: bad pointer event 'd0.5'" },
        { Header + "0.016 dNaN,0.5\n", "line 3: bad pointer event 'dNaN,0.5'" },
        { Header + "-1 \n", "line 3: bad frame time '-1'" },
        { Header + "0.016 n99\n", "line 3: bad command 'n99'" },
        { Header + "0.016 x1\n", "line 3: unknown event 'x1'" },
        { "zupplo-run 1\n{\"seed\":1,\"tower\":\"Generated\",\"ints\":{},\"strings\":{},\"levelFile\":null,\"ads\":{\"Settings\":{\"Fill\":3}}}", "damaged header" },
    };

    /// <summary>
    /// A valid start of a recording, so the rows built on it can fail only in the frame line they
    /// add.
    /// </summary>
    const string Header = "zupplo-run 1\n{\"seed\":1,\"tower\":\"Generated\",\"ints\":{},\"strings\":{},\"levelFile\":null}\n";

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_recording_is_refused_with_a_reason(string text, string reason)
    {
        Assert.False(RunRecording.TryParse(text, out var recording, out var problem));
        Assert.Null(recording);
        // Only the beginning is compared, which leaves room for detail after the reason.
        Assert.StartsWith(reason, problem);
    }
}

/// <summary>
/// Starts the program as a process of its own, so it shares no class-wide game state with the other
/// tests.
/// </summary>
public class ReplayProgramTests
{
    [Fact]
    public void The_program_refuses_a_foreign_or_missing_recording_with_exit_2()
    {
        string foreign = Path.Combine(Path.GetTempPath(), $"zupplo-foreign-{Guid.NewGuid():N}.rec");
        File.WriteAllText(foreign, "#!/bin/sh\necho hello\n");
        try
        {
            // Run without a display, so the refusal must come before a window is needed.
            var r = Zupplo.Desktop.Tests.Host.ProgramProcess.Run(["--replay", foreign], Zupplo.Desktop.Tests.Host.ProgramProcess.WithoutDisplay);
            Assert.Equal(2, r.ExitCode);
            // Compares the whole error output: exactly one line, with no stack trace or second
            // message.
            Assert.Equal([$"zupplo: cannot replay '{foreign}': not a Zupplo run recording"], r.ErrLines);
            var missing = Zupplo.Desktop.Tests.Host.ProgramProcess.Run(["--replay", foreign + ".none"], Zupplo.Desktop.Tests.Host.ProgramProcess.WithoutDisplay);
            Assert.Equal(2, missing.ExitCode);
            Assert.Contains("no such file", missing.StdErr);
        }
        finally { File.Delete(foreign); }
    }
}
