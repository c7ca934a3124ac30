using System.Text;
using Zupplo.Desktop.Replay;
using Zupplo.Engine;
using Zupplo.Game;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;

namespace Zupplo.Desktop.Tests.Replay;

[Collection(GameStaticsCollection.Name)]
public class ReplayTests
{
    const float Frame = 1f / 60f;

    [Fact]
    public void A_recorded_climb_replays_to_the_same_score_and_tower()
    {
        const int seed = 77, frames = 2400;
        var output = new MemoryStream();
        RunRecorder? recorder = null;
        var host = GameSetup.StartHeadless(new GameOptions { Seed = seed }, services: w =>
        {
            w.Services.Preferences.SetInt("CURRENT_LEVEL_INFO", 4);
            var (ints, strings, level) = RunReplay.Snapshot(w.Services);
            recorder = new RunRecorder(w, output, seed, TowerSource.Generated, ints, strings, level);
        });
        var player = new AutoPlayer(host.World);
        for (int i = 0; i < frames; i++)
        {
            player.BeforeFrame();
            if (i == 900) { host.World.NotifyFocus(false); host.World.NotifyFocus(true); }
            recorder!.Frame(Frame);
            host.World.Step(Frame);
        }
        recorder!.Dispose();
        var recorded = Outcome(host.World);
        Assert.True(player.Landings > 0, "the run should have landed somewhere");

        Assert.True(RunRecording.TryParse(Encoding.UTF8.GetString(output.ToArray()), out var recording, out var problem), problem);
        Assert.Equal(frames, recording!.Frames.Count);
        var replay = GameSetup.StartHeadless(new GameOptions { Seed = recording.Seed, Tower = recording.Tower },
            services: w => RunReplay.Restore(recording, w.Services));
        for (int i = 0; i < recording.Frames.Count; i++) replay.World.Step(RunReplay.Apply(recording, i, replay.World));

        Assert.Equal(recorded, Outcome(replay.World));
    }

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
    };

    const string Header = "zupplo-run 1\n{\"seed\":1,\"tower\":\"Generated\",\"ints\":{},\"strings\":{},\"levelFile\":null}\n";

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_recording_is_refused_with_a_reason(string text, string reason)
    {
        Assert.False(RunRecording.TryParse(text, out var recording, out var problem));
        Assert.Null(recording);
        Assert.StartsWith(reason, problem);
    }
}

public class ReplayProgramTests
{
    [Fact]
    public void The_program_refuses_a_foreign_or_missing_recording_with_exit_2()
    {
        string foreign = Path.Combine(Path.GetTempPath(), $"zupplo-foreign-{Guid.NewGuid():N}.rec");
        File.WriteAllText(foreign, "#!/bin/sh\necho hello\n");
        try
        {
            var r = Zupplo.Desktop.Tests.Host.ProgramProcess.Run(["--replay", foreign], Zupplo.Desktop.Tests.Host.ProgramProcess.WithoutDisplay);
            Assert.Equal(2, r.ExitCode);
            Assert.Equal([$"zupplo: cannot replay '{foreign}': not a Zupplo run recording"], r.ErrLines);
            var missing = Zupplo.Desktop.Tests.Host.ProgramProcess.Run(["--replay", foreign + ".none"], Zupplo.Desktop.Tests.Host.ProgramProcess.WithoutDisplay);
            Assert.Equal(2, missing.ExitCode);
            Assert.Contains("no such file", missing.StdErr);
        }
        finally { File.Delete(foreign); }
    }
}
