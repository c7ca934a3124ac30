using Zupplo.Engine;

namespace Zupplo.Game.Platforms;

/// <summary>
/// Swings the platform about its z axis while its inner part counter-swings, so a direct child keeps
/// its world orientation. Driven by the scaled time since the start, so every copy swings in step.
/// </summary>
public class CircleBackForthPlatform : Component
{
    /// <summary>Radians of phase per second.</summary>
    public float speed = 1f;
    /// <summary>Largest swing in degrees.</summary>
    public float maxRotation = 45f;
    /// <summary>The inner part that turns the other way.</summary>
    public Transform? mainPf;

    /// <summary>Every frame.</summary>
    protected override void Update()
    {
        float phase = Time.time * speed;
        transform.rotation = Mathx.Euler(0f, 0f, maxRotation * MathF.Sin(phase));
        if (mainPf != null) mainPf.localRotation = Mathx.Euler(0f, 0f, maxRotation * MathF.Sin(-phase));
    }
}
