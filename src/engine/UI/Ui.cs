using System.Numerics;

namespace Zupplo.Engine;

/// <summary>The parts of a button made by <see cref="Ui.CreateButton"/>.</summary>
public readonly record struct UiButton(GameObject gameObject, RectTransform rectTransform, Image image, Text? label, ClickTrigger trigger);

/// <summary>
/// Builds UI in code. Every element gets a RectTransform; positioned elements are anchored at the
/// parent's centre unless told otherwise. <c>parent</c> is any component of the parent object (its
/// Transform, RectTransform or Canvas).
/// </summary>
public static class Ui
{
    static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A root object with a Canvas (and a RectTransform that always covers the canvas).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty element of a fixed size at <paramref name="anchoredPosition"/> from <paramref name="anchor"/> (default the centre).</summary>
    public static RectTransform CreateRect(Component parent, string name, Vector2 anchoredPosition, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent.transform);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchor(anchor ?? Center);
        rt.pivot = pivot ?? Center;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// An element spanning the parent between two anchors (insets zero). With a colour or a sprite
    /// it gets an Image, which takes the pointer (a modal backdrop); otherwise it is a plain container.
    /// </summary>
    public static RectTransform CreatePanel(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Color? color = null, string? sprite = null)
    {
        var go = new GameObject(name, parent.transform);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.sizeDelta = Vector2.Zero;
        if (color != null || sprite != null)
        {
            var img = go.AddComponent<Image>();
            img.color = color ?? Color.White;
            img.sprite = sprite;
        }
        return rt;
    }

    /// <summary>A panel filling the whole parent.</summary>
    public static RectTransform CreateFullPanel(Component parent, string name, Color? color = null, string? sprite = null) =>
        CreatePanel(parent, name, Vector2.Zero, Vector2.One, color, sprite);

    public static Text CreateText(Component parent, string name, string text, int fontSize, Color color, Vector2 anchoredPosition, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle fontStyle = FontStyle.Normal)
    {
        var rt = CreateRect(parent, name, anchoredPosition, size);
        var label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.fontStyle = fontStyle;
        return label;
    }

    public static Image CreateImage(Component parent, string name, Color color, Vector2 anchoredPosition, Vector2 size, string? sprite = null, bool raycastTarget = true)
    {
        var rt = CreateRect(parent, name, anchoredPosition, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.raycastTarget = raycastTarget;
        return img;
    }

    /// <summary>A Filled image (a progress bar, a countdown ring) starting at <paramref name="fillAmount"/>.</summary>
    public static Image CreateFilledImage(Component parent, string name, Color color, Vector2 anchoredPosition, Vector2 size, FillMethod method,
        float fillAmount = 1f, string? sprite = null, int fillOrigin = 0)
    {
        var img = CreateImage(parent, name, color, anchoredPosition, size, sprite, raycastTarget: false);
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = fillOrigin;
        img.fillAmount = fillAmount;
        return img;
    }

    /// <summary>
    /// An image with a ClickTrigger and, when <paramref name="label"/> is not null, a centred label
    /// filling it (the label does not take the pointer, so presses on it reach the button).
    /// </summary>
    public static UiButton CreateButton(Component parent, string name, string? label, Vector2 anchoredPosition, Vector2 size, Color color,
        Action? onClick = null, string? sprite = "rounded", int fontSize = 40, Color? labelColor = null)
    {
        var img = CreateImage(parent, name, color, anchoredPosition, size, sprite);
        var go = img.gameObject;
        var trigger = go.AddComponent<ClickTrigger>();
        trigger.onClick = onClick;
        Text? text = null;
        if (label != null)
        {
            var rt = CreatePanel(img, "Label", Vector2.Zero, Vector2.One);
            text = rt.gameObject.AddComponent<Text>();
            text.text = label;
            text.fontSize = fontSize;
            text.color = labelColor ?? Color.White;
        }
        return new UiButton(go, img.rectTransform!, img, text, trigger);
    }
}
