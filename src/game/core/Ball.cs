using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Game.Core;

/// <summary>Which axis a ball model spins about.</summary>
public enum BallType
{
    StandardBall = 0,
    TallBall = 1,
}

/// <summary>A ball model: spins in flight, shows a normal trail, and two fire effects while boosted.</summary>
public sealed class Ball : Component
{
    public BallType type;
    public Transform? rend;
    public GameObject? normalTrail;
    public ParticleSystem? fireSmall;
    public ParticleSystem? fireTrail;
    public float normalRotSpeed = 500f;
    public float boostRotSpeedMult = 2f;

    public const float RestingFireSpeed = 3.5f;
    public const float DashFireSpeed = 8.75f;

    protected override void Start() => StopBoostTrail();

    /// <summary>Spins the model for one frame; the velocity does not change the spin.</summary>
    public void Rotate(Vector3 dir, float speed)
    {
        if (rend == null) return;
        var axis = type == BallType.StandardBall ? Vector3.Normalize(transform.right) : Vector3.UnitZ;
        float f = GameManager.InstanceOrNull is { isBoosted: true } ? boostRotSpeedMult : 1f;
        rend.Rotate(axis * normalRotSpeed * Time.deltaTime * f, Space.Self);
    }

    public void StopBoostTrail()
    {
        normalTrail?.SetActive(true);
        fireSmall?.Stop();
        fireTrail?.Stop();
        ResetTrailSpeed();
    }

    public void PlayBoostTrail()
    {
        normalTrail?.SetActive(false);
        fireSmall?.Play();
        fireTrail?.Play();
    }

    public void ResetTrailSpeed()
    {
        if (fireSmall != null) fireSmall.simulationSpeed = RestingFireSpeed;
    }

    public void DashTrailSpeed()
    {
        if (fireSmall != null) fireSmall.simulationSpeed = DashFireSpeed;
    }
}
