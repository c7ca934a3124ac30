namespace Zupplo.Engine;

/// <summary>
/// Something the renderer draws in a canvas: it fills its object's rect (the parent's rect when the
/// object has no RectTransform). Only enabled graphics on active objects draw or take the pointer;
/// <see cref="raycastTarget"/> decides whether the pointer can land on it.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget;

    public RectTransform? rectTransform => GetComponent<RectTransform>();

    /// <summary>
    /// The alpha to draw with: color.a times the alpha of every enabled CanvasGroup on this object
    /// and its ancestors.
    /// </summary>
    public float GetEffectiveAlpha() => color.a * CanvasGroup.GetGroupAlpha(transform);
}

public enum FontStyle { Normal, Bold }

/// <summary>A text label. Does not take the pointer unless asked, so a label on a button lets the press reach the button.</summary>
public sealed class Text : Graphic
{
    string? value = "";
    [NonSerialized] char[]? digits;
    [NonSerialized] int digitCount;
    [NonSerialized] int number;

    /// <summary>The label's text; null reads back as empty. Reading a label set by <see cref="SetNumber"/> makes its string once.</summary>
    public string text
    {
        get => value ??= new string(digits!, 0, digitCount);
        set
        {
            this.value = value ?? "";
            digits = null;
            version++;
        }
    }

    public int fontSize = 40;
    /// <summary>
    /// The type shrinks below <see cref="fontSize"/> as far as the text needs to stay inside its rect
    /// (counters that can grow to ten digits); it never grows above it.
    /// </summary>
    public bool shrinkToFit;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public FontStyle fontStyle = FontStyle.Normal;

    /// <summary>Bumped at every change of the text; the renderer re-encodes a label only then.</summary>
    [NonSerialized] public int version;

    /// <summary>The characters to draw, without making a string for a number label.</summary>
    public ReadOnlySpan<char> Chars => value != null ? value.AsSpan() : digits.AsSpan(0, digitCount);

    public Text() => raycastTarget = false;

    /// <summary>Shows <paramref name="n"/> in decimal without allocating (score counters change every landing).</summary>
    public void SetNumber(int n)
    {
        if (digits != null && value == null && number == n) return;
        digits ??= new char[11];
        n.TryFormat(digits, out digitCount, default, System.Globalization.CultureInfo.InvariantCulture);
        number = n;
        value = null;
        version++;
    }
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture: <see cref="sprite"/> names a shape the renderer knows ("rounded", "circle", "ring",
/// "crystal", "play", "gear", …; null is a plain rectangle, an unknown name falls back to one),
/// tinted by <see cref="color"/>. A Filled image shows only <see cref="fillAmount"/> of itself.
/// </summary>
public sealed class Image : Graphic
{
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    public string? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Where the fill starts: <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> as an integer.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    float fill = 1f;

    /// <summary>Part shown by a Filled image, clamped to [0, 1] (NaN reads as 0).</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Image() => raycastTarget = true;

    /// <summary>
    /// For Horizontal and Vertical fills: the shown part of <paramref name="full"/> (the whole rect
    /// for a Simple image).
    /// </summary>
    public Rect GetFillRect(Rect full)
    {
        if (type != ImageType.Filled) return full;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    float w = full.width * fill;
                    return fillOrigin == (int)OriginHorizontal.Right
                        ? new Rect(full.x + full.width - w, full.y, w, full.height)
                        : new Rect(full.x, full.y, w, full.height);
                }
            case FillMethod.Vertical:
                {
                    float h = full.height * fill;
                    return fillOrigin == (int)OriginVertical.Top
                        ? new Rect(full.x, full.y + full.height - h, full.width, h)
                        : new Rect(full.x, full.y, full.width, h);
                }
            default: return full;
        }
    }

    /// <summary>
    /// For a Radial360 fill: the shown sector, in degrees in canvas space (0 = +x, counter-clockwise
    /// positive, y up). <paramref name="sweepDegrees"/> is negative for a clockwise fill.
    /// </summary>
    public void GetRadialFill(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = (Origin360)(fillOrigin & 3) switch
        {
            Origin360.Bottom => 270f,
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            _ => 180f,
        };
        float amount = type == ImageType.Filled ? fill : 1f;
        sweepDegrees = (fillClockwise ? -360f : 360f) * amount;
    }
}
