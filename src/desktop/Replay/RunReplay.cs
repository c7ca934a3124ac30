using Zupplo.Engine;
using Zupplo.Game.Levels;

namespace Zupplo.Desktop.Replay;

/// <summary>
/// What a run starts from and how a replay puts it back: the saved values the game reads, the
/// level file, and the input frame by frame. A replay runs on stores in memory, so watching a run
/// never touches the player's own progress.
/// </summary>
public static class RunReplay
{
    // The saved values that shape a run. Window placement and the like do not.
    static readonly string[] IntKeys =
    [
        "SOUND_INFO", "VIBRATE_INFO", "LEVEL_PLAY_COUNTER_INFO", "CURRENT_BEST_SCORE_INFO",
        "CURRENT_LEVEL_INFO", "CRYSTAL_AMOUNT_INFO", "NeverPlay",
    ];
    static readonly string[] StringKeys = ["OWNED_ITEMS_INFO"];

    public static (Dictionary<string, int> ints, Dictionary<string, string> strings, string? levelFile) Snapshot(PlatformServices services)
    {
        var ints = new Dictionary<string, int>();
        var strings = new Dictionary<string, string>();
        var prefs = services.Preferences;
        foreach (var k in IntKeys) if (prefs.HasKey(k)) ints[k] = prefs.GetInt(k);
        foreach (var k in StringKeys) if (prefs.HasKey(k)) strings[k] = prefs.GetString(k);
        string? level = null;
        string path = LevelFile.PathIn(services.Files);
        try { if (services.Files.Exists(path)) level = services.Files.ReadAllText(path); }
        catch (IOException) { } // a damaged level file is the game's to deal with; the replay generates
        return (ints, strings, level);
    }

    /// <summary>Memory stores holding what the recorded run started from.</summary>
    public static void Restore(RunRecording recording, PlatformServices services)
    {
        var prefs = new MemoryPreferences();
        foreach (var (k, v) in recording.Ints) prefs.SetInt(k, v);
        foreach (var (k, v) in recording.Strings) prefs.SetString(k, v);
        var files = new MemoryFileStore();
        if (recording.LevelFile != null) files.WriteAllTextAtomic(LevelFile.PathIn(files), recording.LevelFile);
        services.Preferences = prefs;
        services.Files = files;
    }

    /// <summary>Hands frame <paramref name="index"/>'s input to the world and returns its duration.</summary>
    public static float Apply(RunRecording recording, int index, World world)
    {
        var (dt, events) = recording.Frames[index];
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case RecordedEventKind.Pointer: world.Pointer.SetRaw(e.Flag, e.Position); break;
                case RecordedEventKind.Command: world.Navigation.Raise(e.Command); break;
                case RecordedEventKind.WindowFocus: world.NotifyFocus(e.Flag); break;
                case RecordedEventKind.Minimized: world.NotifyPause(e.Flag); break;
            }
        }
        return dt;
    }
}
