using System.Numerics;

namespace Zupplo.Engine;

/// <summary>A recorded point of a trail: where the object was, and how many seconds ago.</summary>
public struct TrailPoint
{
    public Vector3 position;
    public float age;
}

/// <summary>
/// A ribbon behind a moving object. In its late per-frame hook (after everything moved) it ages its
/// points by the scaled frame time, drops those older than <see cref="time"/>, and, while
/// <see cref="emitting"/>, records the object's world position when it moved at least
/// <see cref="minVertexDistance"/> from the newest point. Points live in a ring buffer of
/// <see cref="capacity"/> allocated once; when full the oldest is overwritten.
/// The desktop renderer joins the points oldest → newest, then to <see cref="HeadPosition"/>.
/// </summary>
public class TrailRenderer : Component
{
    /// <summary>Seconds a point lives.</summary>
    public float time = 0.5f;
    public float startWidth = 0.5f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = Color.White.WithAlpha(0f);
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    /// <summary>Ring buffer size; changing it after creation takes effect at the next <see cref="Clear"/>.</summary>
    public int capacity = 128;
    public Material? material;

    [NonSerialized] TrailPoint[]? ring;
    [NonSerialized] int head; // index of the oldest point
    [NonSerialized] int count;
    [NonSerialized] Vector3 headPosition;
    [NonSerialized] Vector3 lastRecorded;
    [NonSerialized] bool hasRecorded;

    public int PointCount => count;
    /// <summary>The object's world position at the last update (the live end of the ribbon).</summary>
    public Vector3 HeadPosition => headPosition;

    /// <summary>Point <paramref name="index"/>, 0 the oldest.</summary>
    public ref readonly TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return ref ring![(head + index) % ring.Length];
    }

    /// <summary>Width at a point of the given age: start width when new, end width at <see cref="time"/>.</summary>
    public float WidthAt(float age) => Mathx.Lerp(startWidth, endWidth, time > 0f ? age / time : 1f);
    public Color ColorAt(float age) => Color.Lerp(startColor, endColor, time > 0f ? age / time : 1f);

    protected internal override void Awake()
    {
        EnsureRing();
        headPosition = transform.position;
        VisualRegistry.Of(World).Add(this);
    }

    protected internal override void OnDestroy() => VisualRegistry.Of(World).Remove(this);

    /// <summary>Forgets every point (after a teleport, for example).</summary>
    public void Clear()
    {
        if (ring != null && ring.Length != Math.Max(2, capacity)) ring = null;
        EnsureRing();
        head = 0;
        count = 0;
        hasRecorded = false;
        if (owner != null) headPosition = transform.position;
    }

    /// <summary>Late per frame: ages, expires and records points.</summary>
    protected internal override void LateUpdate() => Advance(Time.deltaTime, transform.position);

    internal void Advance(float dt, Vector3 position)
    {
        EnsureRing();
        var r = ring!;
        if (dt > 0f)
            for (int i = 0; i < count; i++) r[(head + i) % r.Length].age += dt;
        while (count > 0 && r[head].age > time)
        {
            head = (head + 1) % r.Length;
            count--;
        }
        headPosition = position;
        if (!emitting || r.Length == 0) return;
        // Measured from the last recorded point even after it expired, so a resting object leaves no trail.
        if (hasRecorded && Vector3.DistanceSquared(lastRecorded, position) < minVertexDistance * minVertexDistance) return;
        hasRecorded = true;
        lastRecorded = position;
        if (count == r.Length)
        {
            head = (head + 1) % r.Length;
            count--;
        }
        r[(head + count) % r.Length] = new TrailPoint { position = position, age = 0f };
        count++;
    }

    void EnsureRing()
    {
        if (ring != null) return;
        ring = new TrailPoint[Math.Max(2, capacity)];
        head = 0;
        count = 0;
    }
}
