using Zupplo.Engine;

namespace Zupplo.Game.Platforms;

/// <summary>Swings one or two safe zones back and forth between two points each, eased by a curve.</summary>
public class MovingLRPlatform : Component
{
    /// <summary>Seconds per sweep; each copy lengthens it by up to 25 % before its first frame.</summary>
    public float speedInSec = 0.65f;
    /// <summary>[0], [1]: ends of safe zone 0's path; [2], [3]: ends of safe zone 1's path.</summary>
    public List<Transform> points = new();
    public List<Transform> safeZones = new();
    /// <summary>Sweep phase (0 to 1) to interpolation weight; a weight beyond 0..1 is clamped.</summary>
    public AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    float t;
#pragma warning disable CS0414, CS0169 // declared for the template, never read by the motion
    int currentIndex1;
    int currentIndex2 = 2;
#pragma warning restore CS0414, CS0169

    /// <summary>Before the first frame: the random lengthening, drawn once per copy.</summary>
    protected override void Start()
    {
        speedInSec += speedInSec * World.Random.Range(0f, 0.25f);
    }

    /// <summary>Every frame; frozen (t kept) while safe zone 0 is inactive.</summary>
    protected override void Update()
    {
        var zone = safeZones[0];
        if (!zone.gameObject.activeInHierarchy) return;
        t += Time.deltaTime / speedInSec;
        float w = curve.Evaluate(Mathx.PingPong(t, 1f));
        zone.position = Mathx.Lerp(points[0].position, points[1].position, w);
        if (safeZones.Count == 2) safeZones[1].position = Mathx.Lerp(points[2].position, points[3].position, w);
    }
}
