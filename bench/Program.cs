namespace Zupplo.Bench;

/// <summary>
/// Prints one line per figure, "name: value unit". `--quick` keeps the whole run under a minute.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool quick = false;
        foreach (var a in args)
        {
            if (a == "--quick") quick = true;
            else
            {
                Console.Error.WriteLine("usage: Zupplo.Bench [--quick]");
                return 2;
            }
        }
        var run = new Figures(quick);
        run.All(Console.Out);
        return 0;
    }
}
