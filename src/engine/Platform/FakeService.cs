namespace Zupplo.Engine;

/// <summary>
/// Callbacks a fake service is holding back. Real services answer later, on a following frame;
/// a test releases them when it wants the answer to arrive.
/// </summary>
public sealed class PendingCallbacks
{
    /// <summary>Guards <see cref="RunAll"/> against callbacks that keep asking for more.</summary>
    public const int RunAllLimit = 10_000;

    readonly List<(string Name, Action Run)> queue = new();

    public int Count => queue.Count;

    /// <summary>Names of the calls whose answers are waiting, oldest first.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            var names = new List<string>(queue.Count);
            foreach (var q in queue) names.Add(q.Name);
            return names;
        }
    }

    internal void Add(string name, Action run) => queue.Add((name, run));

    /// <summary>Answers the oldest waiting call; false when none waits.</summary>
    public bool RunNext()
    {
        if (queue.Count == 0) return false;
        var next = queue[0];
        queue.RemoveAt(0);
        next.Run();
        return true;
    }

    /// <summary>Answers the oldest waiting call of the given name; false when none waits.</summary>
    public bool RunNext(string name)
    {
        int i = queue.FindIndex(q => q.Name == name);
        if (i < 0) return false;
        var next = queue[i];
        queue.RemoveAt(i);
        next.Run();
        return true;
    }

    /// <summary>Answers every waiting call, including calls made by the answers themselves; returns how many ran.</summary>
    public int RunAll()
    {
        int ran = 0;
        while (RunNext())
            if (++ran >= RunAllLimit) throw new InvalidOperationException($"Callbacks still pending after {RunAllLimit}: they keep re-requesting.");
        return ran;
    }
}

/// <summary>
/// Base of the fake services: records every call by name and answers either at once, inside the
/// call, or when the test releases <see cref="Pending"/>. Outcome settings are read when the
/// answer is delivered, so a test can change them between the call and the answer.
/// </summary>
public abstract class FakeService
{
    readonly List<string> calls = new();

    /// <summary>Names of the calls made, in order.</summary>
    public IReadOnlyList<string> Calls => calls;

    /// <summary>When true, answers wait in <see cref="Pending"/>; when false they arrive inside the call.</summary>
    public bool DeferCallbacks { get; set; }

    public PendingCallbacks Pending { get; } = new();

    public int CountOf(string call)
    {
        int n = 0;
        foreach (var c in calls) if (c == call) n++;
        return n;
    }

    public void ClearCalls() => calls.Clear();

    protected void Record(string call) => calls.Add(call);

    protected void Answer(string call, Action answer)
    {
        if (DeferCallbacks) Pending.Add(call, answer);
        else answer();
    }
}
