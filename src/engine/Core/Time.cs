namespace Zupplo.Engine;

/// <summary>The clock of one world. Frame time is capped at <see cref="maximumDeltaTime"/> before scaling.</summary>
public sealed class TimeState
{
    public const float DefaultFixedStep = 0.02f;

    internal double scaledTime;
    internal double realTime;
    internal float frameDelta;
    internal float unscaledFrameDelta;
    internal bool inPhysicsStep;
    float scale = 1f;

    /// <summary>Scaled frame time; inside a physics step it is the fixed step.</summary>
    public float deltaTime => inPhysicsStep ? fixedDeltaTime : frameDelta;
    public float unscaledDeltaTime => unscaledFrameDelta;
    /// <summary>Scaled seconds since the world started.</summary>
    public float time => (float)scaledTime;
    public double timeAsDouble => scaledTime;
    /// <summary>Real seconds since the world started (advances at time scale 0).</summary>
    public float realtimeSinceStartup => (float)realTime;
    public double realtimeAsDouble => realTime;
    public float fixedDeltaTime { get; set; } = DefaultFixedStep;
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    public int frameCount { get; internal set; }

    public float timeScale
    {
        get => scale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or positive.");
            scale = value;
        }
    }
}

/// <summary>Static view of the current world's clock, for component code.</summary>
public static class Time
{
    static TimeState T => World.Current.Time;
    public static float deltaTime => T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float time => T.time;
    public static float realtimeSinceStartup => T.realtimeSinceStartup;
    public static float fixedDeltaTime => T.fixedDeltaTime;
    public static int frameCount => T.frameCount;
    public static float timeScale { get => T.timeScale; set => T.timeScale = value; }
}
