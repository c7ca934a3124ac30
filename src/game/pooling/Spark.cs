using Zupplo.Engine;

namespace Zupplo.Game.Pooling;

/// <summary>A burst of sparks where the pole struck metal.</summary>
public sealed class Spark : PoolObject
{
    public ParticleSystem? ps;

    public override void OnObjectReuse()
    {
        if (ps == null) return;
        // Handed out again while still burning: start over from the new place, not from the old one.
        ps.Stop();
        ps.Clear();
        ps.Play();
    }
}
