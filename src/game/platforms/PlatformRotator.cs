using Zupplo.Engine;

namespace Zupplo.Game.Platforms;

/// <summary>Spins the model about its z axis while the stick point turns back by the same amount.</summary>
public class PlatformRotator : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 100f;
    public Transform? pivot;
    /// <summary>The stick point; under the model it keeps its world orientation.</summary>
    public Transform? mainTranformPoint;
    public Transform? model;
    public bool isClockWise;
    public bool randomDir;
    int dir = 1;

    /// <summary>The spin sign (+1 or -1) after the first frame's set-up.</summary>
    public int Direction => dir;

    /// <summary>Before the first frame: the spin sign, drawn once per copy when random.</summary>
    protected override void Start()
    {
        dir = isClockWise ? 1 : -1;
        if (randomDir) dir = World.Random.value > 0.5f ? 1 : -1;
    }

    /// <summary>Every frame.</summary>
    protected override void Update()
    {
        float step = rotationSpeed * dir * Time.deltaTime;
        model?.Rotate(0f, 0f, step);
        mainTranformPoint?.Rotate(0f, 0f, -step);
    }
}
