using System.Collections;

namespace Zupplo.Engine;

/// <summary>Handle of a running timed routine. A new, idle handle can be made ahead and passed as the one to reuse.</summary>
public sealed class Routine
{
    internal IEnumerator? body;
    internal Component? owner;
    internal WaitKind wait;
    internal double until;
    internal int resumeFrame;
    internal bool listed;
    public bool IsRunning => body != null;
}

/// <summary>
/// Base of a hand-written routine that can be restarted without allocating (compiler iterators
/// cannot be reused). Pair it with <see cref="Component.StartCoroutine(IEnumerator, Routine?)"/>
/// so the handle is reused too.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    /// <summary>What the last step waits for: null (next frame), a WaitForSeconds or a WaitForSecondsRealtime.</summary>
    public object? Current { get; protected set; }
    public abstract bool MoveNext();
    public void Reset() => throw new NotSupportedException("Restart the routine through its own entry point.");
}

internal enum WaitKind { NextFrame, ScaledSeconds, RealSeconds }

/// <summary>Yield to resume after this many seconds of scaled time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Yield to resume after this many seconds of real time.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Runs the timed routines of one world; they resume once per frame, after the per-frame hooks.</summary>
public sealed class RoutineScheduler
{
    readonly World world;
    readonly List<Routine> running = new(64);

    internal RoutineScheduler(World world) => this.world = world;

    public int Count { get { int n = 0; foreach (var r in running) if (r.body != null) n++; return n; } }

    internal Routine Start(Component owner, IEnumerator body, Routine? reuse = null)
    {
        Routine r;
        if (reuse != null && (reuse.owner == owner || reuse.owner == null))
        {
            Stop(reuse);
            r = reuse;
            r.owner = owner;
            r.body = body;
        }
        else r = new Routine { body = body, owner = owner };
        if (!owner.gameObject.activeInHierarchy)
        {
            world.Log.Warn($"Routine of {owner.GetType().Name} not started: '{owner.gameObject.name}' is inactive.");
            r.body = null;
            return r;
        }
        owner.routineCount++;
        if (!r.listed) { running.Add(r); r.listed = true; }
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.body == null) return;
        r.body = null;
        if (r.owner != null) r.owner.routineCount--;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in running) if (r.owner == owner && r.body != null) Stop(r);
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var c in go.components)
            if (c.routineCount > 0) StopAll(c);
    }

    /// <summary>Step 4 of the frame: resume every routine whose wait is over.</summary>
    internal void ResumeAll()
    {
        var t = world.Time;
        int n = running.Count; // routines started now first resume next frame
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.body == null) continue;
            // Never twice in one frame: a zero wait, or a restart on a handle further down the list, waits for the next.
            bool ready = t.frameCount >= r.resumeFrame && r.wait switch
            {
                WaitKind.NextFrame => true,
                WaitKind.ScaledSeconds => t.scaledTime >= r.until,
                _ => t.realTime >= r.until,
            };
            if (ready) Advance(r);
        }
        running.RemoveAll(static r =>
        {
            if (r.body != null) return false;
            r.listed = false;
            return true;
        });
    }

    void Advance(Routine r)
    {
        var body = r.body!;
        bool more;
        try { more = body.MoveNext(); }
        catch (Exception e)
        {
            if (r.body == body) Stop(r);
            if (world.RethrowHookExceptions) throw;
            world.ReportRoutineError(r.owner, e);
            return;
        }
        // Stopped, or restarted on this handle, from inside its own step: what that did stands.
        if (r.body != body) return;
        if (!more) { Stop(r); return; }
        var t = world.Time;
        r.resumeFrame = t.frameCount + 1;
        switch (r.body.Current)
        {
            case WaitForSeconds w:
                r.wait = WaitKind.ScaledSeconds; r.until = t.scaledTime + w.seconds; break;
            case WaitForSecondsRealtime w:
                r.wait = WaitKind.RealSeconds; r.until = t.realTime + w.seconds; break;
            default:
                r.wait = WaitKind.NextFrame; break;
        }
    }

    internal void Clear()
    {
        foreach (var r in running) { Stop(r); r.listed = false; }
        running.Clear();
    }
}
