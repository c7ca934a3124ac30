using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Game.Platforms;

/// <summary>
/// Moves one or two safe zones around four corner points, one leg at a time. With two zones they
/// start at opposite corners and stay opposite.
/// </summary>
public class PlatformMoveTLDRSafeZone : Component
{
    /// <summary>Seconds per leg; each copy lengthens it by up to 25 % before its first frame.</summary>
    public float speedInSec = 0.5f;
    /// <summary>The four corners in travel order (clockwise).</summary>
    public List<Transform> points = new();
    public List<Transform> safeZones = new();
    List<Vector3> currentSafezonePoints = new();
    int currentIndex1;
    int currentIndex2 = 2;
    public bool isClockWise = true;
    public bool isRandomDir = true;
#pragma warning disable CS0414 // declared for the template, never read by the motion
    int dir = 1;
#pragma warning restore CS0414
    float t;

    /// <summary>Before the first frame: lengthening, start corners and direction, drawn once per copy.</summary>
    protected override void Start()
    {
        speedInSec += speedInSec * World.Random.Range(0f, 0.25f);
        safeZones[0].position = points[0].position;
        currentSafezonePoints.Add(points[0].position);
        if (safeZones.Count == 2)
        {
            safeZones[1].position = points[2].position;
            currentSafezonePoints.Add(points[2].position);
        }
        if (isRandomDir) isClockWise = World.Random.value <= 0.5f;
        if (!isClockWise) (points[1], points[3]) = (points[3], points[1]);
    }

    /// <summary>Every frame; frozen while safe zone 0 is inactive.</summary>
    protected override void Update()
    {
        if (!safeZones[0].gameObject.activeInHierarchy) return;
        t = Mathx.Clamp(t + Time.deltaTime / speedInSec, 0f, 1f);
        bool two = safeZones.Count == 2;
        var target1 = points[Math.Abs(currentIndex1 + 1) % 4];
        safeZones[0].position = Mathx.Lerp(currentSafezonePoints[0], target1.position, t);
        Transform? target2 = null;
        if (two)
        {
            target2 = points[Math.Abs(currentIndex2 + 1) % 4];
            safeZones[1].position = Mathx.Lerp(currentSafezonePoints[1], target2.position, t);
        }
        if (t == 1f)
        {
            safeZones[0].position = target1.position;
            currentSafezonePoints[0] = target1.position;
            if (two)
            {
                safeZones[1].position = target2!.position;
                currentSafezonePoints[1] = target2.position;
            }
            t = 0f;
            currentIndex1++;
            currentIndex2++;
        }
    }
}
