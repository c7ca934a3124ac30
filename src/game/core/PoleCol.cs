using Zupplo.Engine;

namespace Zupplo.Game.Core;

/// <summary>On the pole's trigger: reports a moving or metal platform sweeping into the planted pole.</summary>
public sealed class PoleCol : Component
{
    const string MovingPlatformTag = "MovingPlatform";
    const string MetalPlatformTag = "MetalPlatform";
    const string MetalHalfForwardPlatformTag = "MetalHalfForwardPlatform";

    protected override void OnTriggerEnter(Collider pfCol)
    {
        if (pfCol.CompareTag(MovingPlatformTag) || pfCol.CompareTag(MetalPlatformTag) || pfCol.CompareTag(MetalHalfForwardPlatformTag))
            GameManager.Instance.HittedByPlatform(pfCol);
    }
}
