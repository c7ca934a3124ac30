using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Game.Core;

/// <summary>Makes a crystal bob up and down and turn (by a fixed angle per frame).</summary>
public sealed class CrytalRotation : Component
{
    public float rotationSpeed = 1.5f;
    readonly float speedUpDown = 1f;
    readonly float distanceUpDown = 1f;
    Vector3 startLocalPosition;

    protected override void Start() => startLocalPosition = transform.localPosition;

    protected override void Update()
    {
        transform.localPosition = startLocalPosition + new Vector3(0f, MathF.Sin(speedUpDown * Time.time) * distanceUpDown, 0f);
        transform.rotation = transform.rotation * Mathx.AngleAxis(rotationSpeed, Vector3.UnitZ);
    }
}
