using Zupplo.Engine;

namespace Zupplo.Game.Platforms;

/// <summary>
/// Sweeps one safe zone from a start point to a target point, eased, then jumps back and sweeps again.
/// The orientation sign mirrors the platform's first child vertically.
/// </summary>
public class EaseMovingWithSafeZonePlatform : Component
{
    /// <summary>Seconds per sweep.</summary>
    public float speedInSec = 2.75f;
    public GameObject? safeZone;
    public GameObject? startPoint;
    public GameObject? targetPoint;
    /// <summary>Sweep phase (0 to 1) to interpolation weight.</summary>
    public AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public bool isTopToDown = true;
    public bool randomDir;
    float t;

    /// <summary>Before the first frame: start position and orientation, drawn once per copy when random.</summary>
    protected override void Start()
    {
        safeZone!.transform.position = startPoint!.transform.position;
        float s = randomDir ? (World.Random.value > 0.5f ? 1f : -1f) : (isTopToDown ? 1f : -1f);
        if (transform.childCount > 0)
        {
            var first = transform.GetChild(0);
            var scale = first.localScale;
            first.localScale = new System.Numerics.Vector3(scale.X, s, scale.Z);
        }
    }

    /// <summary>Every frame.</summary>
    protected override void Update()
    {
        t += Time.deltaTime / speedInSec;
        float phase = t - MathF.Floor(t);
        safeZone!.transform.position = Mathx.Lerp(startPoint!.transform.position, targetPoint!.transform.position, curve.Evaluate(phase));
    }

    /// <summary>Kept for the revive flow; the sweep needs nothing on a revive.</summary>
    public void OnMainRevive() { }
}
