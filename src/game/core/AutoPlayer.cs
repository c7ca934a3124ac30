using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Levels;
using Zupplo.Game.Platforms;

namespace Zupplo.Game.Core;

/// <summary>
/// Plays the game through the pointer alone, as a player who watches before acting. It sees what the
/// screen shows: the ball, the faces in front of it, hazards, glass and the finish, and how each of
/// them has moved so far; from that history it learns each motion's period and predicts where a face
/// will be. It plans each launch so that a landable face of a higher platform is in front of the ball
/// at the tap (ideally at the top of the flight), leaves before a passing part would knock the planted
/// pole, and never taps on purpose in front of a red, metal or breakable face. It knows nothing of the
/// generator, the level file or the random numbers to come. <see cref="ErrorMs"/> moves every release
/// and tap by a uniform error, to stand in for a human's timing. Call <see cref="BeforeFrame"/> before
/// every frame; in steady play it allocates nothing.
/// </summary>
public sealed class AutoPlayer
{
    static readonly Vector2 PressPoint = new(0.5f, 0.6f);
    /// <summary>Frames of history kept per watched object (25 s at 60 frames a second).</summary>
    const int History = 1500;
    const int MaxTracks = 192;
    /// <summary>Launch planning looks this many frames ahead for the release, and follows a flight this long.</summary>
    const int MaxDelay = 180, MaxFlight = 220, DelayStep = 3;
    const float BallRadius = 1.2f, PoleRadius = 0.45f;
    const float RiseGravity = -140f, FallGravity = -63f, Step = 0.02f;
    const float NormalDash = 7f, BoostedDash = 8.25f, MinAngle = 5.05f, MaxAngle = 23f;
    /// <summary>Vertical reach in which faces, hazards and glass are watched.</summary>
    const float WatchBelow = 160f, WatchAbove = 140f;

    enum Kind : byte { Face, Hazard, Glass, Goal }

    /// <summary>What one object has looked like, frame by frame (a ring of <see cref="History"/> samples).</summary>
    sealed class Track
    {
        public Collider col = null!;
        public Kind kind;
        public Platform? platform;
        public bool knocks;
        public int first, lastSeen, period = -1, periodAt = -100000;
        /// <summary>The last period that held, kept while the newest samples still fit it; the last frame the face switched on or off.</summary>
        public int learned = -1, lastEdge = -100000;
        public float zFront;
        /// <summary>Where it has been seen standing (while on), and its fastest move per frame.</summary>
        public float exMinX, exMaxX, exMinY, exMaxY, speedX, speedY;
        /// <summary>A steady offset from the learned cycle (the tower dropped under it), and for how many frames.</summary>
        public float shiftX, shiftY;
        public int shiftRun, stillAt = -1, stillAhead;
        public readonly float[] cx = new float[History], cy = new float[History], hx = new float[History], hy = new float[History];
        public readonly bool[] on = new bool[History];
    }

    struct Snap { public float cx, cy, hx, hy; public bool on; }

    readonly World world;
    readonly System.Random errors;
    readonly Track[] tracks = new Track[MaxTracks];
    readonly Track[] pool = new Track[MaxTracks];
    readonly Dictionary<Collider, Track> byCollider = new(MaxTracks * 2);
    readonly List<Collider> gone = new(MaxTracks);
    int trackCount, poolCount;
    int frame, sceneLoads = -1;

    // Plan scratch, made once.
    readonly float[] flightY = new float[MaxFlight + 1], flightV = new float[MaxFlight + 1];
    readonly int[] hitTrack = new int[MaxFlight + 1];
    readonly float[] angleList = new float[96];
    readonly float[,] planScore = new float[MaxDelay / DelayStep + 1, 96];
    readonly int[,] planTarget = new int[MaxDelay / DelayStep + 1, 96];

    enum Phase { Start, Planted, Dragging, Flying, Ended }
    Phase phase = Phase.Start;
    int phaseFrame, pressAt, moveAt, releaseAt, tapAt = -1, tapReleaseAt = -1, nextPlanAt;
    float dragAngle, plannedDash = NormalDash, launchY, launchFaceY;
    int plannedTarget = -1;
    Track? own;
    Vector2 ownOffset;
    bool holderFollowsFace = true;
    Vector3 holderAtLanding, ownAtLanding;
    int scoreBefore;
    int landedAt;

    public AutoPlayer(World world, int errorMs = 0, int seed = 1)
    {
        this.world = world;
        ErrorMs = errorMs;
        errors = new System.Random(seed);
        for (int i = 0; i < MaxTracks; i++) pool[i] = new Track();
        poolCount = MaxTracks;
    }

    /// <summary>Largest timing error of a release or a tap, in milliseconds (uniform in ±this).</summary>
    public int ErrorMs { get; set; }
    public int Landings { get; private set; }
    public int PerfectLandings { get; private set; }
    /// <summary>Attempts that ended (failed or finished) and were continued with a tap.</summary>
    public int EndedAttempts { get; private set; }
    /// <summary>Launches made (releases that let go of the ball).</summary>
    public int Launches { get; private set; }

    /// <summary>A line about what the player is doing, for tracing a climb (allocates).</summary>
    public string Describe() => $"f{frame} {phase} tracks={trackCount} own={(own == null ? "-" : own.col.gameObject.name + "@" + own.cy[Ring(frame)].ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))} period={(own == null ? -9 : Period(own))} release={releaseAt} tap={tapAt} landings={Landings} plan[a={lastAngles} dl={lastDeadline} faces={nearFaceCount} unknown={UnknownNear()}]";

    public string DescribeTracks()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < trackCount; i++) sb.Append($"{tracks[i].kind}:{tracks[i].col.gameObject.name}@{tracks[i].cy[Ring(frame)]:0.0}/p{Period(tracks[i])} ");
        return sb.ToString();
    }

    int lastAngles, lastDeadline;
    int UnknownNear()
    {
        int u = 0;
        for (int i = 0; i < nearFaceCount; i++) if (Period(nearFaces[i]) < 0) u++;
        return u;
    }

    int ErrorFrames => ErrorMs <= 0 ? 0 : (int)MathF.Ceiling(ErrorMs / (1000f / 60f) - 0.01f);

    /// <summary>A timing error drawn for one action, in frames.</summary>
    int DrawError()
    {
        if (ErrorMs <= 0) return 0;
        double ms = (errors.NextDouble() * 2 - 1) * ErrorMs;
        return (int)Math.Round(ms / (1000.0 / 60.0));
    }

    public void BeforeFrame()
    {
        var gm = GameManager.InstanceOrNull;
        if (gm == null || !gm.IsAlive || world.SceneLoadPending) return;
        if (world.SceneLoadCount != sceneLoads)
        {
            sceneLoads = world.SceneLoadCount;
            ClearTracks();
            phase = Phase.Start;
            phaseFrame = 0;
            own = null;
        }
        frame++;
        Watch(gm);
        var pointer = world.Pointer;

        if (gm.gameIsDone && phase != Phase.Ended)
        {
            pointer.SetRaw(false, PressPoint);
            phase = Phase.Ended;
            phaseFrame = frame;
            return;
        }

        switch (phase)
        {
            case Phase.Start:
                // The first press on the menu starts play and already holds the pole: let go at once (too little bend to launch).
                if (!GameSceneManager.CurrentlyIsPlay)
                {
                    pointer.SetRaw(frame % 4 == 1, PressPoint);
                    return;
                }
                pointer.SetRaw(false, PressPoint);
                if (gm.sticked && gm.onHold) Landed(gm, counted: false);
                else phase = Phase.Flying;
                break;
            case Phase.Ended:
                if (frame - phaseFrame < 30) return;
                if (pointer.IsHeld) { pointer.SetRaw(false, PressPoint); EndedAttempts++; phaseFrame = frame; }
                else pointer.SetRaw(true, PressPoint);
                break;
            case Phase.Planted:
                pointer.SetRaw(false, PressPoint);
                if (!(gm.sticked && gm.onHold)) { phase = Phase.Flying; tapAt = -1; launchY = gm.main.transform.position.Y; break; }
                TrackHolder(gm);
                if (frame >= nextPlanAt) PlanLaunch(gm);
                break;
            case Phase.Dragging:
                if (!(gm.sticked && gm.onHold)) { pointer.SetRaw(false, PressPoint); phase = Phase.Flying; tapAt = -1; break; }
                if (frame >= releaseAt)
                {
                    pointer.SetRaw(false, pointer.ViewportPosition);
                    phase = Phase.Flying;
                    tapAt = -1;
                    launchY = gm.main.transform.position.Y;
                    Launches++;
                }
                else if (frame >= moveAt && pointer.IsHeld)
                {
                    // A boost that began or ended since the plan changes the launch strength: keep the planned speed.
                    float a = Math.Clamp(dragAngle * plannedDash / (gm.isBoosted ? BoostedDash : NormalDash), MinAngle, MaxAngle);
                    pointer.SetRaw(true, new Vector2(PressPoint.X, PressPoint.Y - MathF.Sqrt(a / 632.5f)));
                }
                else if (frame >= pressAt) pointer.SetRaw(true, PressPoint);
                break;
            case Phase.Flying:
                if (gm.sticked && gm.onHold)
                {
                    pointer.SetRaw(false, PressPoint);
                    Landed(gm, counted: true);
                    break;
                }
                if (tapReleaseAt >= 0 && frame >= tapReleaseAt) { pointer.SetRaw(false, PressPoint); tapReleaseAt = -1; break; }
                if (tapAt >= 0)
                {
                    if (frame >= tapAt) { pointer.SetRaw(true, PressPoint); tapAt = -1; tapReleaseAt = frame + 1; }
                    break;
                }
                pointer.SetRaw(false, PressPoint);
                PlanTap(gm);
                if (tapAt >= 0 && frame >= tapAt) { pointer.SetRaw(true, PressPoint); tapAt = -1; tapReleaseAt = frame + 1; }
                break;
        }
    }

    // ---- watching ---------------------------------------------------------------------------------

    void ClearTracks()
    {
        for (int i = 0; i < trackCount; i++) pool[poolCount++] = tracks[i];
        trackCount = 0;
        byCollider.Clear();
        frame = 0;
    }

    void Watch(GameManager gm)
    {
        float ballY = gm.main.transform.position.Y;
        var physics = world.Physics;
        int n = physics.ColliderCount;
        int slot = frame % History;
        for (int i = 0; i < n; i++)
        {
            var c = physics.ColliderAt(i);
            if (!c.IsAlive) continue;
            var go = c.gameObject;
            if (!go.activeInHierarchy) continue;
            Kind kind;
            if (go.layer == GameLayers.Platform) { if (c.isTrigger) continue; kind = Kind.Face; }
            else if (go.CompareTag(Main.DieTag)) kind = Kind.Hazard;
            else if (go.CompareTag(Main.GlassTag)) kind = Kind.Glass;
            else if (go.CompareTag("Goal")) kind = Kind.Goal;
            else continue;
            c.GetBounds(out var min, out var max);
            float cy = (min.Y + max.Y) * 0.5f;
            if (cy < ballY - WatchBelow || cy > ballY + WatchAbove) continue;
            if (kind == Kind.Hazard && max.X - min.X > 60f) continue; // the death zone far below the tower
            if (!byCollider.TryGetValue(c, out var t))
            {
                if (poolCount == 0) continue;
                t = pool[--poolCount];
                t.col = c;
                t.kind = kind;
                t.platform = kind == Kind.Face ? c.transform.parent?.gameObject.GetComponent<Platform>() : null;
                t.knocks = go.CompareTag(GameManager.MovingPlatformTag) || go.CompareTag(GameManager.MetalPlatformTag) || go.CompareTag(GameManager.MetalHalfForwardPlatformTag);
                t.first = frame;
                t.period = -1;
                t.periodAt = -100000;
                t.learned = -1;
                t.lastEdge = -100000;
                t.exMinX = t.exMinY = float.PositiveInfinity;
                t.exMaxX = t.exMaxY = float.NegativeInfinity;
                t.speedX = t.speedY = 0f;
                t.shiftRun = 0;
                t.stillAt = -1;
                tracks[trackCount++] = t;
                byCollider[c] = t;
            }
            t.lastSeen = frame;
            t.zFront = min.Z;
            t.cx[slot] = (min.X + max.X) * 0.5f;
            t.cy[slot] = cy;
            t.hx[slot] = (max.X - min.X) * 0.5f;
            t.hy[slot] = (max.Y - min.Y) * 0.5f;
            t.on[slot] = c.IsLive;
            Observe(t, slot);
        }
        // Objects out of sight (or gone) are forgotten; a platform seen again is learned again.
        for (int i = trackCount - 1; i >= 0; i--)
        {
            var t = tracks[i];
            if (t.lastSeen == frame) continue;
            byCollider.Remove(t.col);
            if (own == t) own = null;
            t.col = null!;
            t.platform = null;
            pool[poolCount++] = t;
            tracks[i] = tracks[--trackCount];
        }
    }

    /// <summary>Keeps the envelope, the speeds and the switch times up to date, and follows a drop of the tower.</summary>
    void Observe(Track t, int slot)
    {
        if (t.on[slot])
        {
            t.exMinX = MathF.Min(t.exMinX, t.cx[slot] - t.hx[slot]); t.exMaxX = MathF.Max(t.exMaxX, t.cx[slot] + t.hx[slot]);
            t.exMinY = MathF.Min(t.exMinY, t.cy[slot] - t.hy[slot]); t.exMaxY = MathF.Max(t.exMaxY, t.cy[slot] + t.hy[slot]);
        }
        if (frame <= t.first) return;
        int prev = Ring(frame - 1);
        if (t.on[prev] != t.on[slot]) t.lastEdge = frame;
        float mx = MathF.Abs(t.cx[slot] - t.cx[prev]), my = MathF.Abs(t.cy[slot] - t.cy[prev]);
        // A drop of the whole tower is not the part's own motion.
        if (mx < 2f && my < 2f) { t.speedX = MathF.Max(t.speedX, mx); t.speedY = MathF.Max(t.speedY, my); }
        FollowShift(t, slot, prev);
    }

    /// <summary>
    /// When the tower drops under a part whose cycle is learned, the part goes on with the same motion
    /// one slot lower: once every new sample is the learned cycle moved by one steady offset, the older
    /// history is moved by that offset too (and the frames of the drop itself filled from the cycle), so
    /// the learned period holds at once.
    /// </summary>
    void FollowShift(Track t, int slot, int prev)
    {
        int p = t.learned;
        const int Settle = 12;
        if (p < 60 || frame - t.first < p + 2) { t.shiftRun = 0; return; }
        int b = Ring(frame - p), bPrev = Ring(frame - p - 1);
        if (t.on[slot] != t.on[b] || MathF.Abs(t.hx[slot] - t.hx[b]) > 0.05f || MathF.Abs(t.hy[slot] - t.hy[b]) > 0.05f) { t.shiftRun = 0; return; }
        float dx = t.cx[slot] - t.cx[b], dy = t.cy[slot] - t.cy[b];
        // The part must also move as the cycle says (not in the middle of the drop).
        float mx = (t.cx[slot] - t.cx[prev]) - (t.cx[b] - t.cx[bPrev]), my = (t.cy[slot] - t.cy[prev]) - (t.cy[b] - t.cy[bPrev]);
        if (dx * dx + dy * dy < 0.25f || MathF.Abs(mx) > 0.03f || MathF.Abs(my) > 0.03f) { t.shiftRun = 0; return; }
        if (t.shiftRun > 0 && MathF.Abs(dx - t.shiftX) < 0.05f && MathF.Abs(dy - t.shiftY) < 0.05f) t.shiftRun++;
        else { t.shiftX = dx; t.shiftY = dy; t.shiftRun = 1; }
        if (t.shiftRun < Settle) return;

        // Back from the settled frames: first the frames of the drop, then the frames from before it.
        int n = Math.Min(frame - t.first + 1, History);
        int g = Settle;
        while (g < n - p && Offset(t, g, p, dx, dy)) g++;
        int dropFrom = g;
        while (dropFrom < n - p && !Offset(t, dropFrom, p, 0f, 0f)) dropFrom++;
        if (dropFrom >= n - p) { t.shiftRun = 0; return; }
        for (int j = dropFrom; j < n; j++) { int i = Ring(frame - j); t.cx[i] += dx; t.cy[i] += dy; }
        for (int j = dropFrom - 1; j >= Settle; j--)
        {
            int i = Ring(frame - j), k = Ring(frame - j - p);
            t.cx[i] = t.cx[k]; t.cy[i] = t.cy[k]; t.hx[i] = t.hx[k]; t.hy[i] = t.hy[k]; t.on[i] = t.on[k];
        }
        t.exMinX += dx; t.exMaxX += dx; t.exMinY += dy; t.exMaxY += dy;
        t.shiftRun = 0;
        t.period = p;
        t.periodAt = frame;
    }

    /// <summary>Whether the sample <paramref name="back"/> frames ago is the one a period earlier moved by (dx, dy).</summary>
    bool Offset(Track t, int back, int p, float dx, float dy)
    {
        int a = Ring(frame - back), b = Ring(frame - back - p);
        return t.on[a] == t.on[b] && MathF.Abs(t.cx[a] - t.cx[b] - dx) < 0.1f && MathF.Abs(t.cy[a] - t.cy[b] - dy) < 0.1f;
    }

    /// <summary>The learned period of a track in frames: 0 for still, −1 while not yet known.</summary>
    int Period(Track t)
    {
        if (frame - t.periodAt < 15) return t.period;
        t.periodAt = frame;
        int n = Math.Min(frame - t.first + 1, History);
        const int MinWindow = 100;
        // A period that held goes on holding while the newest samples fit it.
        const int KeepWindow = 30;
        if (t.learned > 0 && n >= t.learned + KeepWindow && Mismatch(t, t.learned, KeepWindow, 0.03f) <= 0.03f)
        {
            t.period = t.learned;
            return t.period;
        }
        t.period = -1;
        if (n < MinWindow + 6) return -1;
        // A face switching on or off within the window is a sharp mark: one cycle of it is enough.
        bool edge = frame - t.lastEdge < MinWindow;
        for (int lag = 6; lag <= n - MinWindow; lag++)
        {
            int window = edge ? MinWindow : Math.Max(MinWindow, lag * 2 / 3);
            if (lag + window > n) break;
            if (Mismatch(t, lag, window, 0.03f) <= 0.03f)
            {
                // The best lag nearby (the true period need not be a whole number of frames).
                int best = lag;
                float bestErr = Mismatch(t, lag, window, 1f);
                for (int k = lag + 1; k <= lag + 3 && k + window <= n; k++)
                {
                    float e = Mismatch(t, k, window, 1f);
                    if (e < bestErr) { bestErr = e; best = k; }
                }
                t.period = t.learned = best;
                return t.period;
            }
        }
        return -1;
    }

    /// <summary>Mean clipped difference between the last <paramref name="window"/> samples and those <paramref name="lag"/> frames earlier.</summary>
    float Mismatch(Track t, int lag, int window, float stopAbove)
    {
        float sum = 0f, limit = stopAbove * window;
        for (int j = 0; j < window; j++)
        {
            int a = Ring(frame - j), b = Ring(frame - j - lag);
            float d;
            if (t.on[a] != t.on[b]) d = 1f;
            else
            {
                float dx = t.cx[a] - t.cx[b], dy = t.cy[a] - t.cy[b], sx = t.hx[a] - t.hx[b], sy = t.hy[a] - t.hy[b];
                d = MathF.Min(1f, (dx * dx + dy * dy + sx * sx + sy * sy) * 4f);
            }
            sum += d;
            if (sum > limit) return sum / window;
        }
        return sum / window;
    }

    /// <summary>For how many of the latest frames the track has stood as it stands now (all of them: since it came into view).</summary>
    int StillFor(Track t)
    {
        int n = Math.Min(frame - t.first + 1, History);
        int head = Ring(frame);
        for (int j = 1; j < n; j++)
        {
            int i = Ring(frame - j);
            if (t.on[i] != t.on[head] || MathF.Abs(t.cx[i] - t.cx[head]) > 0.01f || MathF.Abs(t.cy[i] - t.cy[head]) > 0.01f
                || MathF.Abs(t.hx[i] - t.hx[head]) > 0.01f) return j;
        }
        return n;
    }

    /// <summary>
    /// How far ahead a part not yet learned is taken to stay as it stands: for good when it has stood
    /// still since it came into view, else (a face that came to rest and stands there) for half as long
    /// as it has stood.
    /// </summary>
    int StillAhead(Track t)
    {
        if (t.stillAt == frame) return t.stillAhead;
        t.stillAt = frame;
        t.stillAhead = StillAheadNow(t);
        return t.stillAhead;
    }

    int StillAheadNow(Track t)
    {
        int s = StillFor(t);
        int n = Math.Min(frame - t.first + 1, History);
        if (s >= n) return n >= 8 ? int.MaxValue : -1;
        if (t.kind != Kind.Face || !t.on[Ring(frame)] || s < 30) return -1;
        return s / 2;
    }

    static int Ring(int f) => ((f % History) + History) % History;

    /// <summary>Where a track will stand <paramref name="ahead"/> frames from now, from its learned period; false while unknown.</summary>
    bool Predict(Track t, int ahead, out Snap s)
    {
        s = default;
        int target = frame + ahead;
        if (ahead > 0)
        {
            int p = Period(t);
            // Not learned yet, but it stands still: take it as still for a while.
            if (p < 0 && ahead > StillAhead(t)) return false;
            if (p < 0) p = 0;
            if (p == 0) target = frame;
            else target -= ((ahead + p - 1) / p) * p;
        }
        if (target < t.first || target <= frame - History) return false;
        int i = Ring(target);
        s.cx = t.cx[i]; s.cy = t.cy[i]; s.hx = t.hx[i]; s.hy = t.hy[i]; s.on = t.on[i];
        return true;
    }

    static bool Landable(Track t) => t.platform is { } p && (p.type == PlatformType.Standard || p.type == PlatformType.BreakableAndMoveable);

    // ---- planted ----------------------------------------------------------------------------------

    void Landed(GameManager gm, bool counted)
    {
        if (counted)
        {
            Landings++;
            int gained = gm.scoreNow - scoreBefore;
            if (gained >= 10 * Math.Max(1, LevelManager.currentLevel)) PerfectLandings++;
        }
        phase = Phase.Planted;
        // Landing back where it left from (a hop, a pane broken) is no progress: the wait goes on.
        if (!counted || gm.main.transform.position.Y > launchFaceY + 5f) landedAt = frame;
        nextPlanAt = frame + 2;
        plannedTarget = -1;
        FindOwn(gm);
    }

    /// <summary>The face the ball is planted on: the one in front of it, else the nearest one around it.</summary>
    void FindOwn(GameManager gm)
    {
        var ball = gm.main.transform.position;
        own = FaceInFront(ball.X, ball.Y, gm.main.transform.forward, 0, out _, tracks, trackCount);
        if (own == null)
        {
            int r = Ring(frame);
            float best = 4f;
            for (int i = 0; i < trackCount; i++)
            {
                var t = tracks[i];
                if (t.kind != Kind.Face || !t.on[r]) continue;
                float dx = MathF.Max(0f, MathF.Abs(ball.X - t.cx[r]) - t.hx[r]), dy = MathF.Max(0f, MathF.Abs(ball.Y - t.cy[r]) - t.hy[r]);
                if (dx + dy < best) { best = dx + dy; own = t; }
            }
        }
        var holder = gm.main.transform.position;
        holderAtLanding = holder;
        holderFollowsFace = true;
        if (own != null)
        {
            Predict(own, 0, out var s);
            ownAtLanding = new Vector3(s.cx, s.cy, 0f);
            ownOffset = new Vector2(holder.X - s.cx, holder.Y - s.cy);
        }
    }

    /// <summary>Whether the pole base still rides the face as a fixed offset (not so on a spinning disc).</summary>
    void TrackHolder(GameManager gm)
    {
        if (own == null || !holderFollowsFace) return;
        Predict(own, 0, out var s);
        var h = gm.main.transform.position;
        // Sideways only: the landing's wobble moves the ball up and down on its pole.
        float dx = (h.X - holderAtLanding.X) - (s.cx - ownAtLanding.X);
        if (MathF.Abs(dx) > 0.5f) holderFollowsFace = false;
    }

    /// <summary>Where the pole base will be <paramref name="ahead"/> frames from now; false when that cannot be told.</summary>
    bool HolderAt(GameManager gm, int ahead, out Vector2 at)
    {
        var h = gm.main.transform.position;
        at = new Vector2(h.X, h.Y);
        if (own == null) return ahead <= 0;
        if (!holderFollowsFace) return ahead <= ErrorFrames + 4;
        if (!Predict(own, ahead, out var s)) return false;
        at = new Vector2(s.cx + ownOffset.X, s.cy + ownOffset.Y);
        return true;
    }

    /// <summary>First frame from now at which the planted ball would be knocked off, lost with its face, or hit by a hazard.</summary>
    /// <summary>The last deadline only comes from how long the planted face has stood (no blind leap for it).</summary>
    bool deadlineGuessed;

    int Deadline(GameManager gm)
    {
        deadlineGuessed = false;
        for (int f = 1; f <= MaxDelay; f++)
        {
            // What has not been learned yet gives no warning: the player waits and watches instead; but a
            // face not learned yet that only stands still for now is left while it still stands.
            if (!HolderAt(gm, f, out var at))
            {
                deadlineGuessed = own != null && holderFollowsFace && f > 1 && Period(own) < 0;
                return deadlineGuessed ? f : int.MaxValue;
            }
            if (own != null && holderFollowsFace && Predict(own, f, out var os) && !os.on) return f;
            for (int i = 0; i < trackCount; i++)
            {
                var t = tracks[i];
                if (t == own) continue;
                if (t.kind == Kind.Face && t.knocks)
                {
                    if (t.zFront > PoleRadius) continue;
                    if (!Predict(t, f, out var s)) continue;
                    if (s.on && MathF.Abs(s.cx - at.X) <= s.hx + PoleRadius && MathF.Abs(s.cy - at.Y) <= s.hy + PoleRadius) return f;
                }
                else if (t.kind == Kind.Hazard)
                {
                    if (!Predict(t, f, out var s)) continue;
                    if (s.on && MathF.Abs(s.cx - at.X) <= s.hx + BallRadius + 0.3f && MathF.Abs(s.cy - at.Y) <= s.hy + BallRadius + 0.3f) return f;
                }
            }
        }
        return int.MaxValue;
    }

    /// <summary>The drag down that gives a bend bends the ball below the pole base by about this much.</summary>
    static float Dip(float angle) => -(0.305f * angle + 0.08f);

    // Objects near the flight being planned, gathered once per plan.
    readonly Track[] nearFaces = new Track[MaxTracks], nearHazards = new Track[MaxTracks], nearGlass = new Track[16];
    int nearFaceCount, nearHazardCount, nearGlassCount;
    bool flightBreaksGlass;
    /// <summary>Heights between which a planned flight can meet a target (taps are only looked for there).</summary>
    float bandLow = float.NegativeInfinity, bandHigh = float.PositiveInfinity;
    Track? nearGoal;

    void Gather(float fromY, float toY)
    {
        nearFaceCount = nearHazardCount = nearGlassCount = 0;
        nearGoal = null;
        int r = Ring(frame);
        for (int i = 0; i < trackCount; i++)
        {
            var t = tracks[i];
            float cy = t.cy[r];
            if (cy < fromY - 12f || cy > toY + 12f) continue;
            switch (t.kind)
            {
                case Kind.Face: nearFaces[nearFaceCount++] = t; break;
                case Kind.Hazard: nearHazards[nearHazardCount++] = t; break;
                case Kind.Glass: if (nearGlassCount < nearGlass.Length) nearGlass[nearGlassCount++] = t; break;
                case Kind.Goal: nearGoal = t; break;
            }
        }
    }

    void PlanLaunch(GameManager gm)
    {
        if (own == null) FindOwn(gm);
        int e = ErrorFrames;
        int deadline = Deadline(gm);
        int lead = e + 4; // press, drag, hold, release, and room for an early error
        int waited = frame - landedAt;
        bool urgent = deadline <= lead + 40;
        // After a long wait a narrower window will do (a human would not wait for ever either).
        bool glassAbove = GlassJustAbove(gm.main.transform.position);
        bool relaxed = waited >= 900 || glassAbove && waited >= 240;
        bool allowLower = waited >= 600 || urgent || glassAbove;
        float dash = gm.isBoosted ? BoostedDash : NormalDash;
        var fwd = gm.main.transform.forward;
        var holderNow = gm.main.transform.position;
        float ownY = own != null && Predict(own, 0, out var os0) ? os0.cy : holderNow.Y;
        float reach = dash * MaxAngle * dash * MaxAngle / (-2f * RiseGravity);
        Gather(holderNow.Y - 30f, holderNow.Y + reach + 4f);

        // Angles that put the top of the flight into a face above (or into the finish).
        int angles = 0;
        int r = Ring(frame);
        bandLow = float.PositiveInfinity; bandHigh = float.NegativeInfinity;
        for (int i = 0; i < nearFaceCount + 1; i++)
        {
            var t = i < nearFaceCount ? nearFaces[i] : nearGoal;
            if (t == null) continue;
            if (t.kind == Kind.Face && (!Landable(t) || (!allowLower && t.cy[r] < ownY + 5f))) continue;
            float top = t.cy[r] + t.hy[r], bottom = t.cy[r] - t.hy[r];
            bandLow = MathF.Min(bandLow, bottom - 8f); bandHigh = MathF.Max(bandHigh, top + 8f);
            for (float h = bottom + 1f - holderNow.Y; h <= top + 2f - holderNow.Y + 0.01f && angles < angleList.Length; h += 1.5f)
            {
                if (h <= 0.5f) continue;
                float a = MathF.Sqrt(-2f * RiseGravity * (h + 2f)) / dash;
                if (a >= MinAngle && a <= MaxAngle) angleList[angles++] = a;
            }
        }
        lastAngles = angles;
        lastDeadline = deadline;
        if (angles == 0)
        {
            nextPlanAt = frame + 20;
            if (urgent && !deadlineGuessed) Commit(gm, lead, 9f, -1); // nothing to aim at: leave rather than be knocked off
            return;
        }

        int steps = MaxDelay / DelayStep;
        int lastDelay = Math.Min(MaxDelay, deadline == int.MaxValue ? MaxDelay : deadline - e - 2);
        for (int di = 0; di <= steps; di++)
        {
            int d = lead + di * DelayStep;
            Vector2 at = default;
            bool can = d <= lastDelay + e && HolderAt(gm, d, out at);
            for (int ai = 0; ai < angles; ai++)
            {
                planScore[di, ai] = float.NegativeInfinity;
                planTarget[di, ai] = -1;
                if (!can) continue;
                float a = angleList[ai];
                int len = Simulate(at.X, at.Y + Dip(a), a * dash, d, gm.isBoosted);
                float score = BestWindow(at.X, d, len, fwd, ownY, allowLower, out int target, out _, relaxed ? e : 0);
                // Breaking a pane that blocks the way up is progress, even when the ball comes back down;
                // a hop back onto a face no higher is none, unless it must leave or has waited long (to
                // ride a mover below to where the way up is).
                // Back onto the very same face is never progress: from there the way up is the same.
                if (!flightBreaksGlass && !urgent && target >= 0 && (nearFaces[target] == own || waited < 600 && nearFaces[target].cy[r] < ownY + 5f)) score = float.NegativeInfinity;
                planScore[di, ai] = score - d * 0.02f + (flightBreaksGlass && !float.IsNegativeInfinity(score) ? 60f : 0f);
                planTarget[di, ai] = target;
            }
        }
        int spread = (e + DelayStep - 1) / DelayStep;
        float bestScore = float.NegativeInfinity;
        int bestD = -1, bestA = -1;
        for (int di = 0; di <= steps; di++)
        {
            int d = lead + di * DelayStep;
            if (d > lastDelay) break;
            for (int ai = 0; ai < angles; ai++)
            {
                float sc = planScore[di, ai];
                if (float.IsNegativeInfinity(sc) || sc <= bestScore) continue;
                bool robust = true;
                for (int k = -spread; k <= spread && robust; k++)
                {
                    int dk = di + k;
                    if (dk < 0 || dk > steps || float.IsNegativeInfinity(planScore[dk, ai])) robust = false;
                }
                if (!robust) continue;
                bestScore = sc; bestD = d; bestA = ai;
            }
        }
        if (bestD < 0)
        {
            nextPlanAt = frame + 20;
            if (urgent && !deadlineGuessed) Commit(gm, lead, 9f, -1);
            return;
        }
        Commit(gm, bestD, angleList[bestA], planTarget[(bestD - lead) / DelayStep, bestA]);
        plannedDash = dash;
        launchFaceY = ownY;
    }

    void Commit(GameManager gm, int delay, float angle, int target)
    {
        releaseAt = frame + Math.Max(4, delay - 1 + DrawError());
        pressAt = releaseAt - 3;
        moveAt = releaseAt - 2;
        dragAngle = angle;
        plannedDash = gm.isBoosted ? BoostedDash : NormalDash;
        plannedTarget = target;
        scoreBefore = gm.scoreNow;
        var h = gm.main.transform.position;
        launchFaceY = own != null && Predict(own, 0, out var s) ? s.cy : h.Y;
        phase = Phase.Dragging;
    }

    /// <summary>Follows a flight frame by frame from <paramref name="delay"/> frames ahead (glass sends the ball down, a hazard ends it); returns the frames that count.</summary>
    int Simulate(float x, float y, float v, int delay, bool boosted)
    {
        float acc = 0.01f;
        float dt = world.Time.unscaledDeltaTime > 0f ? world.Time.unscaledDeltaTime : 1f / 60f;
        flightY[0] = y; flightV[0] = v;
        bool glassBroken = false;
        flightBreaksGlass = false;
        float lowest = MathF.Max(y - 30f, bandLow - 4f);
        for (int j = 1; j <= MaxFlight; j++)
        {
            acc += dt;
            while (acc >= Step - 1e-6f)
            {
                acc -= Step;
                float prevY = y;
                v += (v < 0f ? FallGravity : RiseGravity) * Step;
                y += v * Step;
                if (!glassBroken && v > 0f && GlassAbove(x, prevY, y))
                {
                    // Boosted, the ball goes through and the tower above drops to meet it: no plan past a pane then.
                    if (boosted) return j - 1;
                    glassBroken = flightBreaksGlass = true;
                    v = Main.GlassBounce(v);
                }
            }
            flightY[j] = y; flightV[j] = v;
            if (y < lowest || HazardAt(x, y, delay + j)) return j - 1;
        }
        return MaxFlight;
    }

    bool GlassJustAbove(Vector3 ball)
    {
        int r = Ring(frame);
        for (int i = 0; i < trackCount; i++)
        {
            var t = tracks[i];
            if (t.kind == Kind.Glass && t.on[r] && t.cy[r] > ball.Y && t.cy[r] < ball.Y + 40f && MathF.Abs(t.cx[r] - ball.X) <= t.hx[r] + BallRadius) return true;
        }
        return false;
    }

    bool GlassAbove(float x, float fromY, float toY)
    {
        int r = Ring(frame);
        for (int i = 0; i < nearGlassCount; i++)
        {
            var t = nearGlass[i];
            if (!t.on[r]) continue;
            float bottom = t.cy[r] - t.hy[r] - BallRadius;
            if (fromY < bottom && toY >= bottom && MathF.Abs(t.cx[r] - x) <= t.hx[r] + BallRadius) return true;
        }
        return false;
    }

    bool HazardAt(float x, float y, int ahead)
    {
        int r = Ring(frame);
        for (int i = 0; i < nearHazardCount; i++)
        {
            var t = nearHazards[i];
            if (MathF.Abs(t.cy[r] - y) > 8f) continue;
            if (!Predict(t, ahead, out var s)) return true; // not learned yet: keep away
            if (s.on && MathF.Abs(s.cx - x) <= s.hx + BallRadius + 0.4f && MathF.Abs(s.cy - y) <= s.hy + BallRadius + 0.4f) return true;
        }
        return false;
    }

    bool GoalAt(float x, float y)
    {
        var t = nearGoal;
        if (t == null) return false;
        int r = Ring(frame);
        return MathF.Abs(t.cx[r] - x) <= t.hx[r] + BallRadius - 0.3f && MathF.Abs(t.cy[r] - y) <= t.hy[r] + BallRadius - 0.3f;
    }

    /// <summary>The face the poke ray would meet first from (<paramref name="x"/>, <paramref name="y"/>) <paramref name="ahead"/> frames from now.</summary>
    Track? FaceInFront(float x, float y, Vector3 fwd, int ahead, out bool known, Track[] faces, int count)
    {
        known = true;
        Track? best = null;
        float bestZ = float.PositiveInfinity;
        float fz = MathF.Abs(fwd.Z) < 0.2f ? 0.2f : fwd.Z;
        int r = Ring(frame);
        for (int i = 0; i < count; i++)
        {
            var t = faces[i];
            if (t.kind != Kind.Face || MathF.Abs(t.cy[r] - y) > 16f || MathF.Abs(t.cx[r] - x) > 25f) continue;
            float run = t.zFront - TowerGeometry.FlightPlaneZ;
            float rx = x + fwd.X / fz * run, ry = y + fwd.Y / fz * run;
            if (!Predict(t, ahead, out var s))
            {
                // A landable face not learned yet is in the way only where it has been seen, or could get to soon.
                if (!Landable(t) || MayReach(t, rx, ry, ahead)) known = false;
                continue;
            }
            if (!s.on) continue;
            if (MathF.Abs(rx - s.cx) <= s.hx + 0.3f && MathF.Abs(ry - s.cy) <= s.hy + 0.3f && t.zFront < bestZ) { bestZ = t.zFront; best = t; }
        }
        return best;
    }

    bool MayReach(Track t, float x, float y, int ahead)
    {
        if (t.exMinX > t.exMaxX) return false; // never seen standing on
        int f = Math.Min(Math.Max(ahead, 0), 30);
        float mx = 0.5f + t.speedX * f, my = 0.5f + t.speedY * f;
        return x >= t.exMinX - mx && x <= t.exMaxX + mx && y >= t.exMinY - my && y <= t.exMaxY + my;
    }

    /// <summary>No tap here: red, metal, breakable or a part not learned yet may be in front.</summary>
    const int Forbidden = -3;

    /// <summary>A landable face in front, well inside its edges (the tap may come a little early or late).</summary>
    int GoodTarget(float x, float y, Vector3 fwd, int ahead, float above, bool allowLower)
    {
        var t = FaceInFront(x, y, fwd, ahead, out bool known, nearFaces, nearFaceCount);
        if (!known || t != null && !Landable(t)) return Forbidden;
        if (t == null) return -1;
        Predict(t, ahead, out var s);
        if (!allowLower && s.cy < above) return -1;
        float fz = MathF.Abs(fwd.Z) < 0.2f ? 0.2f : fwd.Z;
        float run = t.zFront - TowerGeometry.FlightPlaneZ;
        float rx = x + fwd.X / fz * run, ry = y + fwd.Y / fz * run;
        if (MathF.Abs(ry - s.cy) > s.hy - 0.4f || MathF.Abs(rx - s.cx) > s.hx - 0.4f) return -1;
        return Array.IndexOf(nearFaces, t, 0, nearFaceCount);
    }

    /// <summary>
    /// The best frame to tap in a simulated flight: a run of frames on one landable face long enough
    /// for the whole timing error, preferring high faces and the slow top of the flight; the finish
    /// beats everything. −∞ when the flight offers nothing.
    /// </summary>
    float BestWindow(float x, int delay, int len, Vector3 fwd, float ownY, bool allowLower, out int target, out int tapFrame, int shortBy = 0, bool anySafe = false)
    {
        int e = ErrorFrames;
        target = -1;
        tapFrame = -1;
        float best = float.NegativeInfinity;
        for (int j = 1; j <= len; j++)
        {
            if (GoalAt(x, flightY[j])) { target = -2; tapFrame = j; return 1000f - j * 0.01f; }
            float y = flightY[j];
            hitTrack[j] = y < bandLow || y > bandHigh ? -1 : GoodTarget(x, y, fwd, delay + j, ownY + 5f, allowLower);
        }
        int runStart = 1;
        int r = Ring(frame);
        for (int j = 2; j <= len + 1; j++)
        {
            if (j <= len && hitTrack[j] == hitTrack[runStart]) continue;
            int from = runStart, to = j - 1;
            int tid = hitTrack[from];
            runStart = j;
            if (tid < 0) continue;
            // Landing where a passing part would knock the pole, or on a face about to turn away, is no landing.
            if (!anySafe && !SafeAfter(nearFaces[tid], x, flightY[(from + to) / 2], delay + (from + to) / 2)) continue;
            if (to - from < 2 * e)
            {
                // A window narrower than the timing error, taken only when nothing better comes (a long wait,
                // or the ball falling past everything), and never with anything forbidden within the error.
                if (to - from < 2 * e - shortBy) continue;
                int k = (from + to) / 2;
                bool clear = true;
                for (int q = Math.Max(1, k - e); q <= Math.Min(len, k + e) && clear; q++) clear = hitTrack[q] != Forbidden;
                float sc = (nearFaces[tid].cy[r] - ownY) / TowerGeometry.PlatformSpacing - 100f - 10f * (2 * e - (to - from));
                if (clear && sc > best) { best = sc; target = tid; tapFrame = k; }
                continue;
            }
            var t = nearFaces[tid];
            float gain = (t.cy[r] - ownY) / TowerGeometry.PlatformSpacing * 10f - (t.cy[r] < ownY + 5f ? 100f : 0f)
                - (WayUpFrom(t, x) ? 0f : 15f);
            for (int k = from + e; k <= to - e; k++)
            {
                float speed = MathF.Abs(flightV[k]);
                float score = gain - (speed <= 18f ? 0f : speed <= 38f ? 2f : 4f) - (k - from < e + 1 || to - k < e + 1 ? 0.5f : 0f);
                if (score > best) { best = score; target = tid; tapFrame = k; }
            }
        }
        return best;
    }

    /// <summary>
    /// Whether some landable face above <paramref name="face"/> (or the finish) has been seen over
    /// <paramref name="x"/>: the launch goes straight up, so a landing where nothing above ever comes
    /// is a dead end.
    /// </summary>
    bool WayUpFrom(Track face, float x)
    {
        int r = Ring(frame);
        float y0 = face.cy[r];
        const float Reach = 90f;
        for (int i = 0; i < trackCount; i++)
        {
            var t = tracks[i];
            if (t == face || t.kind != Kind.Face && t.kind != Kind.Goal || t.kind == Kind.Face && !Landable(t)) continue;
            if (t.cy[r] < y0 + 5f || t.cy[r] > y0 + Reach || t.exMinX > t.exMaxX) continue;
            if (x >= t.exMinX + 0.5f && x <= t.exMaxX - 0.5f) return true;
        }
        return false;
    }

    /// <summary>Frames after a landing in which the face must stay and nothing may strike the pole.</summary>
    const int SafeAfterFrames = 45;

    /// <summary>Whether a ball planted on <paramref name="target"/> at (x, y), <paramref name="at"/> frames from now, could stay a while.</summary>
    bool SafeAfter(Track target, float x, float y, int at)
    {
        if (!Predict(target, at, out var s0)) return true;
        int r = Ring(frame);
        for (int f = 2; f <= SafeAfterFrames; f += 2)
        {
            int ahead = at + f;
            if (!Predict(target, ahead, out var s)) return true; // not judged past what is learned
            if (!s.on) return false;
            float hx = x + s.cx - s0.cx, hy = y + s.cy - s0.cy;
            for (int i = 0; i < nearFaceCount; i++)
            {
                var t = nearFaces[i];
                if (t == target || !t.knocks || t.zFront > PoleRadius || MathF.Abs(t.cy[r] - y) > 20f) continue;
                if (Predict(t, ahead, out var k) && k.on && MathF.Abs(k.cx - hx) <= k.hx + PoleRadius && MathF.Abs(k.cy - hy) <= k.hy + PoleRadius) return false;
            }
            for (int i = 0; i < nearHazardCount; i++)
            {
                var t = nearHazards[i];
                if (MathF.Abs(t.cy[r] - y) > 20f) continue;
                if (Predict(t, ahead, out var k) && k.on && MathF.Abs(k.cx - hx) <= k.hx + BallRadius + 0.3f && MathF.Abs(k.cy - hy) <= k.hy + BallRadius + 0.3f) return false;
            }
        }
        return true;
    }

    // ---- flying -----------------------------------------------------------------------------------

    void PlanTap(GameManager gm)
    {
        var ball = gm.main.transform.position;
        float v = gm.mainRb.velocity.Y;
        Gather(ball.Y - 30f, ball.Y + (v > 0f ? v * v / (-2f * RiseGravity) : 0f) + 4f);
        bandLow = float.NegativeInfinity; bandHigh = float.PositiveInfinity;
        int len = Simulate(ball.X, ball.Y, v, 0, gm.isBoosted);
        var fwd = gm.main.transform.forward;
        float score = BestWindow(ball.X, 0, len, fwd, launchFaceY, false, out int target, out int tap);
        if (target == -2) return; // the flight reaches the finish by itself
        if (float.IsNegativeInfinity(score))
        {
            // Nothing higher: any landable face rather than a fall, once the ball is on its way down.
            if (v > 0f) return;
            score = BestWindow(ball.X, 0, len, fwd, launchFaceY, true, out target, out tap);
            if (float.IsNegativeInfinity(score)) score = BestWindow(ball.X, 0, len, fwd, launchFaceY, true, out target, out tap, shortBy: 2 * ErrorFrames, anySafe: true);
            if (float.IsNegativeInfinity(score) || target == -2) return;
        }
        int e = ErrorFrames;
        if (tap - 1 - e > 0) return;
        // A press set now acts in the coming frame, the state one frame ahead.
        tapAt = frame + Math.Max(0, tap - 1 + DrawError());
    }
}
