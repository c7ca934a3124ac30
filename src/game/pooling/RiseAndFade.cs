using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Game.Pooling;

/// <summary>
/// The motion of a HUD popup after each activation: a short pop in size, a rise from where it was
/// placed, a fade towards the end. A pooled popup then hands itself back. Scaled time, so it
/// freezes with the game.
/// </summary>
public sealed class RiseAndFade : Component
{
    public RectTransform? target;
    public CanvasGroup? group;
    /// <summary>Seconds from activation to the end of the motion.</summary>
    public float duration = 1f;
    /// <summary>Canvas units risen over the whole duration.</summary>
    public float rise = 160f;
    /// <summary>Fraction of the duration after which the fade begins.</summary>
    public float fadeFrom = 0.55f;
    public float popSeconds = 0.12f;
    public float popScale = 1.25f;
    /// <summary>Hand the object back when the motion ends (pooled popups); otherwise it holds, faded out.</summary>
    public bool deactivateAtEnd = true;

    [NonSerialized] float elapsed;
    [NonSerialized] bool placed;
    [NonSerialized] Vector2 origin;

    // Its enable hook resets its own fields and its own group's alpha: a pooled copy put to sleep
    // can go to the next scene as it is.
    protected override bool HooksStayInsideItsObject => true;

    // Whoever hands the popup out places it right after activation, in the same call: the
    // origin is read on the first frame step instead.
    protected override void OnEnable()
    {
        elapsed = 0f;
        placed = false;
        if (group != null) group.alpha = 1f;
    }

    protected override void Update()
    {
        if (target == null) return;
        if (!placed)
        {
            origin = target.anchoredPosition;
            placed = true;
        }
        elapsed += Time.deltaTime;
        float k = duration > 0f ? Mathx.Clamp01(elapsed / duration) : 1f;
        float eased = 1f - (1f - k) * (1f - k);
        target.anchoredPosition = origin + new Vector2(0f, rise * eased);
        float s = popSeconds > 0f && elapsed < popSeconds ? Mathx.Lerp(popScale, 1f, elapsed / popSeconds) : 1f;
        target.transform.localScale = new Vector3(s, s, 1f);
        if (group != null) group.alpha = k <= fadeFrom ? 1f : 1f - (k - fadeFrom) / (1f - fadeFrom);
        if (k >= 1f && deactivateAtEnd) gameObject.SetActive(false);
    }
}
