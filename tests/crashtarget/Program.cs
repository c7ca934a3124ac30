using Zupplo.Desktop.Platform;
using Zupplo.Engine;
using Zupplo.Game;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;
using Zupplo.Game.Progress;
using Zupplo.Game.UI;

namespace Zupplo.CrashTarget;

/// <summary>
/// Finishes levels of the real game scene headless, as fast as it can, with the desktop's own
/// preference and file stores under a data folder, until it is killed. Every finish also beats the
/// best score by 7, and every fourth one reloads the scene (a new tower and a level file write), so a
/// state read after a kill is whole exactly when crystals = 50 × (level − 1), play counter = level − 1
/// and best score = 7 × (level − 1).
/// Usage: Zupplo.CrashTarget DATA_DIR [--unbatched] (the finish outside a frame: one write per value).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: Zupplo.CrashTarget DATA_DIR [--unbatched]"); return 2; }
        bool unbatched = args.Contains("--unbatched");
        var folders = DataFolders.FromEnvironment(args[0]);
        var host = GameSetup.StartHeadless(new GameOptions { OpenInPlay = true, Seed = 5 }, services: w =>
        {
            w.Log.AddSink(new FileLogSink(folders.State));
            w.Services.Preferences = new DesktopPreferences(folders.Config, w.Log);
            w.Services.Files = new DiskFileStore(folders.Data, w.Log);
        });
        var world = host.World;
        var finisher = new GameObject("finisher", world);
        world.DontDestroyOnLoad(finisher);
        var f = finisher.AddComponent<Finisher>();
        host.Step(1);
        for (long n = 0; ; n++)
        {
            // Warmed up (the first finish and reload are compiled): kills from here land in steady work.
            if (n == 4)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
            if (unbatched) f.FinishOnce();
            else f.finishNextFrame = true;
            if (n % 4 == 3) LevelManager.Instance.ReloadLevel();
            host.Step(1);
        }
    }
}

sealed class Finisher : Component
{
    public bool finishNextFrame;

    protected override void Update()
    {
        if (!finishNextFrame) return;
        finishNextFrame = false;
        FinishOnce();
    }

    public void FinishOnce()
    {
        var gm = GameManager.Instance;
        gm.scoreNow = GlobalSettings.CURRENT_BEST_SCORE + 7;
        gm.gameIsDone = false;
        UIManager.Instance.ShowGameFinish();
    }
}
