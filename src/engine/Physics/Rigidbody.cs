using System.Numerics;

namespace Zupplo.Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>
/// A body moved by the physics steps. Colliders on its object and on children without a body of
/// their own move with it and are tested against the rest of the scene.
/// </summary>
public sealed class Rigidbody : Component
{
    public Vector3 velocity;
    /// <summary>Kinematic bodies are moved by code only; they still report triggers.</summary>
    public bool isKinematic;
    public bool useGravity = true;
    public float mass = 1f;
    [NonSerialized] internal Vector3 pendingAcceleration;

    /// <summary>
    /// Velocity changes apply at once; accelerations (and forces ÷ mass) are integrated over the
    /// next physics step.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.VelocityChange: velocity += force; break;
            case ForceMode.Impulse: velocity += force / MathF.Max(mass, 1e-6f); break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            default: pendingAcceleration += force / MathF.Max(mass, 1e-6f); break;
        }
    }

    public Vector3 position { get => transform.position; set => transform.position = value; }
}
