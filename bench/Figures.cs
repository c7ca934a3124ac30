using Zupplo.Engine.Hosting;

namespace Zupplo.Bench;

/// <summary>The figures the benchmark reports, each printed as soon as it is measured.</summary>
sealed partial class Figures
{
    readonly bool quick;
    public Figures(bool quick) => this.quick = quick;

    /// <summary>Allocation figures are averaged over at least this many frames.</summary>
    int AllocFrames => 10_000;
    int TimingFrames => quick ? 2_000 : 10_000;
    int ReloadRuns => quick ? 20 : 100;

    public void All(TextWriter output)
    {
        foreach (var (name, value, unit) in Measurements())
        {
            output.WriteLine(FormattableString.Invariant($"{name}: {value:0.###} {unit}"));
            output.Flush();
        }
    }

    partial void AddScenes(List<Func<IEnumerable<(string, double, string)>>> sets);

    IEnumerable<(string, double, string)> Measurements()
    {
        var sets = new List<Func<IEnumerable<(string, double, string)>>>();
        AddScenes(sets);
        foreach (var s in sets)
            foreach (var m in s()) yield return m;
    }

    static HeadlessHost Warm(HeadlessHost host, int frames)
    {
        host.Step(frames);
        return host;
    }
}
