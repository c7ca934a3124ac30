using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// Motion that exists only in the picture: the ball squashes for a moment when it lands, and the
/// view gives a small kick on a PERFECT. It watches the game's score and PERFECT run from outside
/// and changes only the matrices the renderer draws with; the game's state, physics and random
/// sequence never see it, and pointer rays still use the real camera.
/// </summary>
internal sealed class CosmeticMotion
{
    const float SquashSeconds = 0.22f, SquashAmount = 0.24f;
    const float KickSeconds = 0.3f, KickAmount = 0.55f;

    int lastScore, lastRun, sceneLoad = -1;
    float squashAge = float.MaxValue, kickAge = float.MaxValue;
    Transform? ball;

    /// <summary>Reads this frame's landing and PERFECT; <paramref name="dt"/> is the picture's frame time.</summary>
    public void Update(World world, Transform? followed, float dt)
    {
        squashAge += dt;
        kickAge += dt;
        ball = followed;
        var gm = GameManager.InstanceOrNull;
        if (gm == null || !gm.IsAlive || world.SceneLoadCount != sceneLoad)
        {
            sceneLoad = world.SceneLoadCount;
            lastScore = gm?.IsAlive == true ? gm.scoreNow : 0;
            lastRun = gm?.IsAlive == true ? gm.times : 0;
            return;
        }
        // Every landing scores, and only a PERFECT lengthens the run.
        if (gm.scoreNow > lastScore) squashAge = 0f;
        if (gm.times > lastRun) kickAge = 0f;
        lastScore = gm.scoreNow;
        lastRun = gm.times;
    }

    public bool Squashing => ball != null && squashAge < SquashSeconds;

    /// <summary>The view matrix with the PERFECT kick: a quick dip that settles.</summary>
    public Matrix4x4 KickView(in Matrix4x4 view)
    {
        if (kickAge >= KickSeconds) return view;
        float t = kickAge / KickSeconds;
        float k = MathF.Sin(t * MathF.PI * 3f) * (1f - t) * (1f - t) * KickAmount;
        return view * Matrix4x4.CreateTranslation(0f, k, k * 0.6f);
    }

    /// <summary>The world matrix of <paramref name="r"/>, squashed about the ball's centre while the ball lands.</summary>
    public Matrix4x4 ModelFor(MeshRenderer r, in Matrix4x4 world)
    {
        if (!Squashing || !r.transform.IsChildOf(ball!)) return world;
        float t = squashAge / SquashSeconds;
        float a = MathF.Sin(t * MathF.PI) * (1f - 0.4f * t) * SquashAmount;
        var c = ball!.position;
        return world * Matrix4x4.CreateTranslation(-c) * Matrix4x4.CreateScale(1f + a * 0.6f, 1f - a, 1f + a * 0.6f) * Matrix4x4.CreateTranslation(c);
    }
}
