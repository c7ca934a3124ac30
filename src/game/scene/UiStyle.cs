using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.UI;

namespace Zupplo.Game.Scene;

/// <summary>
/// The one look of every screen on the 1080 × 1920 canvas: margins, the type scale, the colours and
/// helpers for labels, cards and buttons. A panel built from these sits with the others; sizes are
/// chosen so the smallest type still reads at 540 × 960.
/// </summary>
public static class UiStyle
{
    // ---- spacing ---------------------------------------------------------------------------------
    /// <summary>Distance of everything from the screen edges.</summary>
    public const float Margin = 48f;
    /// <summary>Between stacked elements.</summary>
    public const float Gap = 24f;
    /// <summary>Inside a card, around its content.</summary>
    public const float Padding = 40f;
    /// <summary>Height of a text button; round icon buttons use <see cref="IconButtonSize"/>.</summary>
    public const float ButtonHeight = 120f;
    public const float IconButtonSize = 150f;
    /// <summary>Along the bottom edge, kept clear for the advertising banner (it covers the game there).</summary>
    public const float BannerReserve = 160f;

    // ---- type scale ------------------------------------------------------------------------------
    public const int Display = 160;
    public const int Title = 112;
    public const int Heading = 72;
    public const int Body = 52;
    public const int Caption = 36;

    // ---- colours ---------------------------------------------------------------------------------
    public static readonly Color Ink = new(1f, 1f, 1f, 1f);
    public static readonly Color InkMuted = new(1f, 1f, 1f, 0.78f);
    public static readonly Color Dark = new(0.07f, 0.09f, 0.14f, 1f);
    /// <summary>Behind text drawn straight over the scene.</summary>
    public static readonly Color Shadow = new(0.02f, 0.05f, 0.12f, 0.45f);
    /// <summary>A modal backdrop: the game shows through, dimmed.</summary>
    public static readonly Color Scrim = new(0.02f, 0.04f, 0.10f, 0.55f);
    /// <summary>Light dimming behind end-of-attempt texts.</summary>
    public static readonly Color Veil = new(0.02f, 0.04f, 0.10f, 0.32f);
    /// <summary>The edge around elements tinted with the world's colours.</summary>
    public static readonly Color Rim = new(1f, 1f, 1f, 0.9f);
    public const float RimWidth = 6f;
    public static readonly Color Glass = new(0.05f, 0.08f, 0.16f, 0.30f);
    public static readonly Color TaglineBack = new(0.05f, 0.08f, 0.16f, 0.62f);
    public static readonly Color CardColor = new(0.09f, 0.12f, 0.20f, 0.94f);
    public static readonly Color Accent = new(1f, 0.78f, 0.18f, 1f);
    public static readonly Color Positive = new(0.22f, 0.78f, 0.42f, 1f);
    public static readonly Color Neutral = new(0.45f, 0.50f, 0.60f, 1f);
    /// <summary>The level badges and bar before the world colouring tints them.</summary>
    public static readonly Color DefaultLevelColor = new(0.12f, 0.48f, 0.94f, 1f);

    // ---- canvases --------------------------------------------------------------------------------
    public const int HudOrder = 10;
    public const int ScreensOrder = 20;
    /// <summary>The crystal counter stays readable over the end-of-attempt panel.</summary>
    public const int CountersOrder = 25;
    /// <summary>Full-screen overlays: the store and the settings.</summary>
    public const int OverlayOrder = 30;

    public static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f);

    // ---- helpers ---------------------------------------------------------------------------------

    /// <summary>A bold label of one size from the scale; it does not take the pointer.</summary>
    public static Text Label(Component parent, string name, string text, int size, Vector2 position, Vector2 box,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, Vector2? anchor = null)
    {
        var label = Ui.CreateText(parent, name, text, size, color ?? Ink, position, box, align, FontStyle.Bold);
        if (anchor is Vector2 a) label.rectTransform!.SetAnchor(a);
        return label;
    }

    /// <summary>
    /// A label over the scene with a soft drop shadow behind it that follows its text and its
    /// visibility. Returns the object holding both and the front label.
    /// </summary>
    public static (GameObject root, Text label) ShadowedLabel(Component parent, string name, string text, int size, Vector2 position, Vector2 box,
        Color? color = null, Vector2? anchor = null)
    {
        var root = Ui.CreateRect(parent, name, position, box, anchor);
        float drop = MathF.Max(3f, size * 0.05f);
        var shadow = Ui.CreateText(root, "Shadow", text, size, Shadow, new Vector2(drop * 0.6f, -drop), box, fontStyle: FontStyle.Bold);
        var front = Ui.CreateText(root, "Text", text, size, color ?? Ink, Vector2.Zero, box, fontStyle: FontStyle.Bold);
        shadow.gameObject.AddComponent<TextShadow>().source = front;
        return (root.gameObject, front);
    }

    /// <summary>A rounded card that takes no pointer (presses fall through to what lies behind).</summary>
    public static Image Card(Component parent, string name, Vector2 position, Vector2 size, Color? color = null, Vector2? anchor = null)
    {
        var img = Ui.CreateImage(parent, name, color ?? CardColor, position, size, "rounded", raycastTarget: false);
        if (anchor is Vector2 a) img.rectTransform!.SetAnchor(a);
        return img;
    }

    /// <summary>A full-screen backdrop; a blocking one takes every press that reaches it.</summary>
    public static Image Backdrop(Component parent, string name, Color color, bool blocking)
    {
        var rt = Ui.CreateFullPanel(parent, name, color);
        var img = rt.gameObject.GetComponent<Image>()!;
        img.raycastTarget = blocking;
        return img;
    }

    /// <summary>A rounded text button (a pill) with a bold label in the body size unless told.</summary>
    public static UiButton Button(Component parent, string name, string text, Vector2 position, Vector2 size, Color color,
        Action? onClick = null, int fontSize = Body, Color? textColor = null, Vector2? anchor = null)
    {
        var b = Ui.CreateButton(parent, name, text, position, size, color, onClick, "rounded", fontSize, textColor ?? Ink);
        if (b.label != null) b.label.fontStyle = FontStyle.Bold;
        if (anchor is Vector2 a) b.rectTransform.SetAnchor(a);
        return b;
    }

    /// <summary>A round button with a caption under it; the icon is drawn into the returned button by the caller.</summary>
    public static UiButton IconButton(Component parent, string name, string? caption, Vector2 position, Action? onClick = null,
        Vector2? anchor = null, float size = IconButtonSize)
    {
        var b = Ui.CreateButton(parent, name, null, position, new Vector2(size, size), Glass, onClick, "circle");
        if (anchor is Vector2 a) b.rectTransform.SetAnchor(a);
        Ui.CreateImage(b.image, "Rim", new Color(1f, 1f, 1f, 0.55f), Vector2.Zero, new Vector2(size, size), "ring", raycastTarget: false);
        if (caption != null)
            Label(b.image, "Caption", caption, Caption, new Vector2(0f, -(size * 0.5f + Gap + Caption * 0.5f)), new Vector2(360f, Caption + 10f));
        return b;
    }

    /// <summary>A plain shape inside an icon or a picture; takes no pointer.</summary>
    public static Image Shape(Component parent, string name, string? sprite, Color color, Vector2 position, Vector2 size) =>
        Ui.CreateImage(parent, name, color, position, size, sprite, raycastTarget: false);

    /// <summary>A looping pulse of the element's scale, to draw the eye to a hint.</summary>
    public static Animator Pulse(GameObject go, float amount = 0.06f, float period = 1.1f)
    {
        var anim = go.AddComponent<Animator>();
        var clip = new AnimationClip("pulse", period, loop: true)
        {
            scale = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(period * 0.5f, 1f + amount), new Keyframe(period, 1f)),
        };
        anim.AddState("pulse", clip);
        anim.Play("pulse");
        return anim;
    }
}
