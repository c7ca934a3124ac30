using System.Numerics;

namespace Zupplo.Engine;

/// <summary>Marks a region of play with the zoom the follow camera should take while its object is active.</summary>
public class CameraZoomZone : Component
{
    /// <summary>Multiplier on the follow camera's offset: below 1 is closer.</summary>
    public float targetZoom = 1f;
}

/// <summary>
/// Keeps its camera object at <c>target + offset × zoom</c>, eased. Runs in the late per-frame hook,
/// after the target moved. Smoothing is exponential: each frame closes 1 − e^(−sharpness × dt) of the
/// gap (sharpness ≤ 0 snaps). The zoom eases toward the zone's target zoom while the zone's object is
/// active, else toward <see cref="defaultZoom"/>. With <see cref="followX"/> off the camera keeps its x.
/// Disabled, it stays where it is.
/// </summary>
public class FollowCamera : Component
{
    public Transform? target;
    /// <summary>Camera position relative to the target at zoom 1.</summary>
    public Vector3 offset = new(0f, 5f, -20f);
    public float followSharpness = 5f;
    public bool followX;
    public CameraZoomZone? zoomZone;
    public float defaultZoom = 1f;
    public float zoomSharpness = 2f;
    /// <summary>Current zoom.</summary>
    public float zoom = 1f;

    /// <summary>The zoom being eased toward this frame.</summary>
    public float TargetZoom =>
        zoomZone != null && zoomZone.IsAlive && zoomZone.gameObject.activeInHierarchy ? zoomZone.targetZoom : defaultZoom;

    /// <summary>Where the camera heads for at the current zoom (x kept unless <see cref="followX"/>).</summary>
    public Vector3 DesiredPosition
    {
        get
        {
            var here = transform.position;
            if (target == null || !target.IsAlive) return here;
            var d = target.position + offset * zoom;
            if (!followX) d.X = here.X;
            return d;
        }
    }

    /// <summary>Late per frame: eases the zoom, then the position.</summary>
    protected internal override void LateUpdate() => Advance(Time.deltaTime);

    internal void Advance(float dt)
    {
        if (dt <= 0f) return;
        zoom += (TargetZoom - zoom) * Blend(zoomSharpness, dt);
        if (target == null || !target.IsAlive) return;
        var t = transform;
        var here = t.position;
        t.position = here + (DesiredPosition - here) * Blend(followSharpness, dt);
    }

    /// <summary>Jumps straight to the target zoom and position (scene start, respawn).</summary>
    public void SnapToTarget()
    {
        zoom = TargetZoom;
        if (target != null && target.IsAlive) transform.position = DesiredPosition;
    }

    static float Blend(float sharpness, float dt) => sharpness <= 0f ? 1f : 1f - MathF.Exp(-sharpness * dt);
}
