using System.Numerics;

namespace Zupplo.Engine;

/// <summary>
/// A procedural clip for an <see cref="Animator"/>: optional curves over the clip's time for an offset
/// from the rest pose (local position x/y/z, local rotation as Euler degrees x/y/z applied in the
/// object's own space) and a uniform scale multiplier. Channels without a curve are left alone.
/// </summary>
public sealed class AnimationClip
{
    public string name;
    /// <summary>Seconds; 0 or less: the last key time of its curves.</summary>
    public float length;
    public bool loop;

    public AnimationCurve? positionX, positionY, positionZ;
    public AnimationCurve? rotationX, rotationY, rotationZ;
    public AnimationCurve? scale;

    public AnimationClip(string name = "Clip", float length = 1f, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public bool AnimatesPosition => positionX != null || positionY != null || positionZ != null;
    public bool AnimatesRotation => rotationX != null || rotationY != null || rotationZ != null;
    public bool AnimatesScale => scale != null;

    /// <summary>The playing length: <see cref="length"/>, or the last key time when that is not set.</summary>
    public float Duration
    {
        get
        {
            if (length > 0f) return length;
            float end = 0f;
            Max(ref end, positionX); Max(ref end, positionY); Max(ref end, positionZ);
            Max(ref end, rotationX); Max(ref end, rotationY); Max(ref end, rotationZ);
            Max(ref end, scale);
            return end;
        }
    }

    static void Max(ref float end, AnimationCurve? c) { if (c != null) end = MathF.Max(end, c.EndTime); }

    /// <summary>Clip-local time of state time <paramref name="time"/>: wrapped when looping, else held at the end.</summary>
    public float LocalTime(float time)
    {
        float d = Duration;
        if (d <= 0f) return 0f;
        if (loop) return Mathx.Repeat(time, d);
        return Mathx.Clamp(time, 0f, d);
    }

    /// <summary>Offsets at clip-local time <paramref name="t"/> (missing curves give 0 offsets and a scale of 1).</summary>
    public void Sample(float t, out Vector3 positionOffset, out Vector3 eulerOffset, out float scaleMultiplier)
    {
        positionOffset = new Vector3(positionX?.Evaluate(t) ?? 0f, positionY?.Evaluate(t) ?? 0f, positionZ?.Evaluate(t) ?? 0f);
        eulerOffset = new Vector3(rotationX?.Evaluate(t) ?? 0f, rotationY?.Evaluate(t) ?? 0f, rotationZ?.Evaluate(t) ?? 0f);
        scaleMultiplier = scale?.Evaluate(t) ?? 1f;
    }

    /// <summary>
    /// A looping shake: rotation about z swinging ±<paramref name="degrees"/> and back
    /// <paramref name="cycles"/> times over <paramref name="length"/> seconds.
    /// </summary>
    public static AnimationClip Shake(string name, float length, float degrees, int cycles = 2, bool loop = true)
    {
        var curve = new AnimationCurve();
        int steps = Math.Max(1, cycles) * 4;
        for (int i = 0; i <= steps; i++)
        {
            float v = (i % 4) switch { 1 => degrees, 3 => -degrees, _ => 0f };
            curve.AddKey(length * i / steps, v);
        }
        return new AnimationClip(name, length, loop) { rotationZ = curve };
    }
}
