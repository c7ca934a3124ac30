namespace Zupplo.Engine;

/// <summary>
/// Fades and gates a whole subtree: <see cref="alpha"/> multiplies the alpha of every graphic below
/// (nested groups multiply); with <see cref="blocksRaycasts"/> or <see cref="interactable"/> false,
/// nothing in the subtree takes the pointer, so presses fall through to what lies behind. A
/// disabled CanvasGroup has no effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool blocksRaycasts = true;
    public bool interactable = true;

    internal bool PassesPointer => blocksRaycasts && interactable;
    internal float ClampedAlpha => Clamp01(alpha);

    internal static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>Product of the enabled groups' alphas on <paramref name="t"/> and its ancestors.</summary>
    public static float GetGroupAlpha(Transform? t)
    {
        float a = 1f;
        for (; t != null; t = t.parentRef)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is CanvasGroup g && g.enabled && !g.destroyed) a *= g.ClampedAlpha;
        }
        return a;
    }
}
