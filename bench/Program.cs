namespace Zupplo.Bench;

/// <summary>
/// Prints one line per figure, "name: value unit". `--quick` keeps the whole run under a minute;
/// `--climb` runs the climb check instead; `--window` measures start-up and drawing in a real window
/// (it needs a display).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--climb") return Climb.Run(args);
        if (args.Length > 0 && args[0] == "--climb-towers") return Climb.Worker(args);
        if (args.Length > 0 && args[0] == "--towers") return Towers.Run(args);
        bool quick = false, window = false;
        foreach (var a in args)
        {
            if (a == "--quick") quick = true;
            else if (a == "--window") window = true;
            else if (a == WindowFigures.BareFirstFrameArg && args.Length == 1) return WindowFigures.BareFirstFrame();
            else
            {
                Console.Error.WriteLine(Climb.Usage);
                return 2;
            }
        }
        if (window) return WindowFigures.Run(Console.Out, quick);
        var run = new Figures(quick);
        run.All(Console.Out);
        return 0;
    }
}
