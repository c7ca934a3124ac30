using System.Numerics;

namespace Zupplo.Engine;

/// <summary>
/// A tiny state machine of named clips. <see cref="Play"/> requests a state: a different state starts
/// from its beginning, the current one keeps running. Each frame (per-frame hook) the current clip is
/// applied to the transform as offsets from the rest pose captured at creation; only the channels the
/// clip animates are written. Disabling it puts the object back at the rest pose and freezes it.
/// A state may have no clip (it holds the rest pose).
/// </summary>
public class Animator : Component
{
    public float speed = 1f;

    // Not readonly: copies of the object get their own table in OnCopied.
    Dictionary<string, AnimationClip?> states = new(StringComparer.Ordinal);
    string? current;
    AnimationClip? currentClip;
    float stateTime;

    [NonSerialized] bool restCaptured;
    [NonSerialized] Vector3 restPosition;
    [NonSerialized] Quaternion restRotation;
    [NonSerialized] Vector3 restScale;
    [NonSerialized] HashSet<string>? warned;

    /// <summary>The state last requested successfully; null before any.</summary>
    public string? CurrentState => current;
    public AnimationClip? CurrentClip => currentClip;
    /// <summary>Seconds (scaled by <see cref="speed"/>) since the current state started.</summary>
    public float StateTime => stateTime;
    /// <summary>0..1 through a one-shot clip (keeps growing past 1 for a looping one).</summary>
    public float NormalizedTime { get { float d = currentClip?.Duration ?? 0f; return d > 0f ? stateTime / d : 0f; } }
    /// <summary>True once a one-shot clip has reached its end.</summary>
    public bool IsFinished => currentClip != null && !currentClip.loop && stateTime >= currentClip.Duration;

    public Vector3 RestPosition => restPosition;
    public Quaternion RestRotation => restRotation;
    public Vector3 RestScale => restScale;

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Adds or replaces a state. Replacing the current state's clip restarts it.</summary>
    public void AddState(string name, AnimationClip? clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        states[name] = clip;
        if (name == current) Enter(name, clip);
    }

    /// <summary>Requests <paramref name="state"/>: restarts only when it differs from the current one; unknown names are ignored with one warning each.</summary>
    public void Play(string state)
    {
        if (state == current) return;
        if (!states.TryGetValue(state, out var clip))
        {
            warned ??= new HashSet<string>(StringComparer.Ordinal);
            if (warned.Add(state)) World.Log.Warn($"Animator on '{name}' has no state '{state}'.");
            return;
        }
        Enter(state, clip);
    }

    /// <summary>Starts <paramref name="state"/> from its beginning even if it is the current one.</summary>
    public void Restart(string state)
    {
        current = null;
        Play(state);
    }

    void Enter(string state, AnimationClip? clip)
    {
        var old = currentClip;
        current = state;
        currentClip = clip;
        stateTime = 0f;
        // Before creation the builder may still be placing the object: the rest pose is taken at Awake.
        if (old != null) RestoreChannels(old);
        if (restCaptured && isActiveAndEnabled) ApplyPose();
    }

    /// <summary>Creation: remembers the rest pose.</summary>
    protected internal override void Awake() { if (!restCaptured) CaptureRestPose(); }

    protected internal override void OnCopied(Component source) => states = new Dictionary<string, AnimationClip?>(states, StringComparer.Ordinal);

    /// <summary>Per frame: advances the state time by the scaled frame time × speed and applies the pose.</summary>
    protected internal override void Update()
    {
        if (currentClip == null) return;
        stateTime += Time.deltaTime * speed;
        ApplyPose();
    }

    /// <summary>Back to the rest pose when disabled or deactivated.</summary>
    protected internal override void OnDisable()
    {
        if (currentClip != null) RestoreChannels(currentClip);
    }

    /// <summary>Takes the transform's current local pose as the new rest pose.</summary>
    public void CaptureRestPose()
    {
        var t = transform;
        restPosition = t.localPosition;
        restRotation = t.localRotation;
        restScale = t.localScale;
        restCaptured = true;
    }

    void ApplyPose()
    {
        var clip = currentClip;
        if (clip == null) return;
        clip.Sample(clip.LocalTime(stateTime), out var pos, out var euler, out float scl);
        var t = transform;
        if (clip.AnimatesPosition) t.localPosition = restPosition + pos;
        if (clip.AnimatesRotation) t.localRotation = restRotation * Mathx.Euler(euler);
        if (clip.AnimatesScale) t.localScale = restScale * scl;
    }

    void RestoreChannels(AnimationClip clip)
    {
        if (!restCaptured) return;
        var t = transform;
        if (clip.AnimatesPosition) t.localPosition = restPosition;
        if (clip.AnimatesRotation) t.localRotation = restRotation;
        if (clip.AnimatesScale) t.localScale = restScale;
    }
}
