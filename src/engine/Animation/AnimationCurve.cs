namespace Zupplo.Engine;

/// <summary>One key of an easing curve: value at a time, with the slopes arriving and leaving.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = 0f; outTangent = 0f; }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }

    public override readonly string ToString() => FormattableString.Invariant($"Key({time}, {value}, in {inTangent}, out {outTangent})");
}

/// <summary>
/// An easing curve: cubic Hermite segments between keys (sorted by time), clamped to the first and
/// last key's value outside them. An infinite tangent makes the segment a step (holds the left value).
/// Evaluating does not allocate.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] items;
    int count;

    public AnimationCurve() => items = Array.Empty<Keyframe>();

    public AnimationCurve(params Keyframe[] keys)
    {
        items = Array.Empty<Keyframe>();
        this.keys = keys;
    }

    /// <summary>A copy of the keys in time order; setting replaces them all (sorted here).</summary>
    public Keyframe[] keys
    {
        get
        {
            var copy = new Keyframe[count];
            Array.Copy(items, copy, count);
            return copy;
        }
        set
        {
            var list = value ?? Array.Empty<Keyframe>();
            items = new Keyframe[Math.Max(list.Length, 2)];
            count = 0;
            foreach (var k in list) AddKey(k);
        }
    }

    /// <summary>Number of keys.</summary>
    public int length => count;

    public Keyframe this[int index] => (uint)index < (uint)count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Adds a key with flat tangents; returns its index, or -1 when a key at that time exists.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order; returns its index, or -1 when a key at that time exists.</summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.time) || float.IsNaN(key.value)) throw new ArgumentException("A key needs a time and a value.", nameof(key));
        int at = 0;
        while (at < count && items[at].time < key.time) at++;
        if (at < count && items[at].time == key.time) return -1;
        if (count == items.Length) Array.Resize(ref items, Math.Max(2, count * 2));
        Array.Copy(items, at, items, at + 1, count - at);
        items[at] = key;
        count++;
        return at;
    }

    /// <summary>Replaces the key at <paramref name="index"/>; returns its new index after re-sorting.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        RemoveKey(index);
        int i = AddKey(key);
        return i;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        Array.Copy(items, index + 1, items, index, count - index - 1);
        count--;
    }

    public float StartTime => count > 0 ? items[0].time : 0f;
    public float EndTime => count > 0 ? items[count - 1].time : 0f;

    /// <summary>The curve's value at <paramref name="t"/>; 0 with no keys.</summary>
    public float Evaluate(float t)
    {
        if (count == 0) return 0f;
        var ks = items;
        if (count == 1 || !(t > ks[0].time)) return ks[0].value; // NaN lands here too
        if (t >= ks[count - 1].time) return ks[count - 1].value;

        // Binary search for the segment [lo, lo + 1] containing t.
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (ks[mid].time <= t) lo = mid; else hi = mid;
        }
        ref readonly var a = ref ks[lo];
        ref readonly var b = ref ks[lo + 1];
        float dt = b.time - a.time;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>Smooth start and stop between (t0, v0) and (t1, v1): flat tangents at both keys.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>The same value from t0 to t1 (and, clamped, everywhere).</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, value));
        return new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
    }

    /// <summary>A deep copy (its own keys).</summary>
    public AnimationCurve Clone() => new(keys);
}
