using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Game.Platforms;

/// <summary>Circles the platform on an ellipse in the x-y plane around its spawn position.</summary>
public class PlatformOsc : Component
{
    /// <summary>Radians per second.</summary>
    public float speed = 4f;
    public float width = 3.8f;
    public float height = 3.8f;
    float tc;
    public Transform? pivot;
    Vector3 initPos;

    /// <summary>Before the first frame: the spawn position becomes the centre of the orbit.</summary>
    protected override void Start()
    {
        initPos = transform.position;
    }

    /// <summary>Every frame; stops where it is when disabled (the oscillating collider does that on a hit).</summary>
    protected override void Update()
    {
        tc += Time.deltaTime * speed;
        transform.position = initPos + new Vector3(MathF.Cos(tc) * width, MathF.Sin(tc) * height, 0f);
    }
}
