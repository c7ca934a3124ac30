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

    /// <summary>
    /// Before the first frame: the spawn position becomes the centre of the orbit. The centre is kept
    /// in the parent's space, so a part that orbits inside a platform follows the platform when it
    /// drops into a broken one's place instead of circling where it used to be.
    /// </summary>
    protected override void Start()
    {
        initPos = transform.parent == null ? transform.position : transform.localPosition;
    }

    /// <summary>Every frame; stops where it is when disabled (the oscillating collider does that on a hit).</summary>
    protected override void Update()
    {
        tc += Time.deltaTime * speed;
        var at = initPos + new Vector3(MathF.Cos(tc) * width, MathF.Sin(tc) * height, 0f);
        if (transform.parent == null) transform.position = at;
        else transform.localPosition = at;
    }
}
