using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Game.UI;

/// <summary>
/// Lets an <see cref="Animator"/> move an interface element: the animated local position (x, y) is
/// taken as an offset in canvas units from the element's authored place. Runs in the late hook,
/// after the animator's per-frame step.
/// </summary>
public sealed class AnimatedOffset : Component
{
    public RectTransform? target;
    public Vector2 basePosition;

    protected override void LateUpdate()
    {
        if (target == null) return;
        var p = transform.localPosition;
        target.anchoredPosition = basePosition + new Vector2(p.X, p.Y);
    }
}
