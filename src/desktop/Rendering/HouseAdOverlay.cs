/*
 * Paints the house ads as a layer over the picture, in the order banner, then card, so a card's
 * dimming also covers the banner. Draw reads the state of a HouseAdvertising and passes it to the
 * painter for the banner or for the current card kind, and nothing here changes that state. Both
 * cards start from the same dimmed backdrop and panel and add their own content on top. Positions
 * come from HouseAdLayout, mostly as offsets from its boxes. Texts are kept as zero-terminated
 * UTF-8 arrays, which the text helpers pin and pass to raylib as pointers.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Zupplo.Desktop.Platform;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// Draws the house advertisements over the finished picture: the banner strip, the interstitial
/// card and the rewarded card with its countdown. Every text is encoded once, so a frame with a card
/// up allocates nothing.
/// </summary>
internal sealed unsafe class HouseAdOverlay
{
    static readonly RlColor Dim = new(8, 12, 24, 170);
    static readonly RlColor Paper = new(247, 244, 236, 255);
    static readonly RlColor InkDark = new(28, 32, 48, 255);
    static readonly RlColor InkSoft = new(92, 98, 118, 255);
    static readonly RlColor Blue = new(30, 122, 240, 255);
    static readonly RlColor Amber = new(240, 160, 30, 255);
    static readonly RlColor Green = new(46, 170, 96, 255);
    static readonly RlColor BannerBack = new(20, 33, 61, 255);
    static readonly RlColor BannerEdge = new(240, 160, 30, 255);
    static readonly RlColor White = new(255, 255, 255, 255);
    static readonly RlColor Track = new(222, 216, 202, 255);

    /// <summary>
    /// Each banner line stays up this many seconds, so the four lines take 24 seconds to come round
    /// again.
    /// </summary>
    const float BannerSeconds = 6f;

    readonly byte[] adTag = Encode("AD");
    readonly byte[] houseLine = Encode("A house ad: no tracking, nothing from anyone else");
    readonly byte[][] bannerLines =
    [
        Encode("New balls and poles wait in the store"),
        Encode("Tap at the top of the arc for a PERFECT"),
        Encode("Enjoying Zupplo? Tell a friend!"),
        Encode("Boosters let you burn through glass"),
    ];
    readonly byte[] didYouKnow = Encode("Did you know?");
    /// <summary>
    /// One entry per tip, each already split into lines, because every line is centred on its own.
    /// </summary>
    readonly byte[][][] tips =
    [
        Lines("Tap while the ball hangs at the\ntop of its arc: a PERFECT landing\nscores 10 points per level."),
        Lines("Three PERFECT landings in a row\nand the titles start: INSANE!,\nFANTASTIC!! and IMPOSSIBLE!!!"),
        Lines("Crystals buy new balls and pole\nmaterials in the store. Finish a\nlevel for 50 of them."),
        Lines("A booster sets the ball on fire\nfor five seconds: faster launches,\nand glass can't stop you."),
    ];
    readonly byte[] supportTitle = Encode("Support the game");
    readonly byte[][] supportBody = Lines("Thanks for watching! Short breaks\nlike this keep Zupplo free to play.");
    readonly byte[] earlyNote = Encode("Closing early (\u2715 or Esc) gives no reward");
    readonly byte[] collectKeys = Encode("Enter or Space collects it");
    readonly byte[] closeKeys = Encode("\u2715, Esc or Enter closes this card");
    readonly byte[] earned = Encode("Reward earned!");
    readonly byte[] collect = Encode("Collect");
    readonly byte[] checkMark = Encode("\u2713");
    readonly byte[] paused = Encode("Paused while the window is in the background");
    readonly byte[] closeMark = Encode("\u2715");
    /// <summary>
    /// Holds 0 up to and including MaxSeconds, hence the one extra slot.
    /// </summary>
    readonly byte[][] numbers = new byte[(int)HouseAdsSettings.MaxSeconds + 1][];

    public HouseAdOverlay()
    {
        // Filled here so that a countdown only looks its digits up and builds no string while
        // drawing.
        for (int i = 0; i < numbers.Length; i++) numbers[i] = Encode(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The array is one byte longer than the text and starts zeroed, so the last byte ends the
    /// string for raylib: "AD" becomes 65, 68, 0. Without it raylib would read on past the array.
    /// </summary>
    static byte[] Encode(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    static byte[][] Lines(string s) => Array.ConvertAll(s.Split('\n'), Encode);

    /// <summary>
    /// Values outside the table show its nearest end: -1 draws as 0, and anything above the maximum
    /// draws as the maximum.
    /// </summary>
    byte[] Number(int n) => numbers[Math.Clamp(n, 0, numbers.Length - 1)];

    /// <summary>Inside the render-texture pass, after the game's own canvases.</summary>
    public void Draw(HouseAdvertising ads, Font font)
    {
        if (ads.BannerVisible) DrawBanner(ads, font);
        // Any other card value draws nothing, which leaves just the banner, if that is visible.
        switch (ads.Card)
        {
            case HouseAdvertising.CardKind.Interstitial: DrawInterstitial(ads, font); break;
            case HouseAdvertising.CardKind.Rewarded: DrawRewarded(ads, font); break;
        }
    }

    void DrawBanner(HouseAdvertising ads, Font font)
    {
        var b = HouseAdLayout.Banner;
        Raylib.DrawRectangleRec(Rec(b), BannerBack);
        Raylib.DrawRectangleRec(new Rectangle(b.X, b.Y, b.W, 3f), BannerEdge);
        // The game's own piece as the banner's picture: a ball on its pole.
        float cy = b.Y + b.H * 0.55f;
        Raylib.DrawLineEx(new Vector2(b.X + 30f, b.Y + b.H - 10f), new Vector2(b.X + 48f, cy - 6f), 4f, Track);
        Raylib.DrawCircleV(new Vector2(b.X + 50f, cy - 12f), 13f, Amber);
        var tag = new Rectangle(b.X + b.W - 52f, b.Y + 12f, 40f, 22f);
        Raylib.DrawRectangleRounded(tag, 0.4f, 0, Amber);
        DrawCentered(font, adTag, tag.X + tag.Width * 0.5f, tag.Y + 2f, 17f, InkDark);
        // Whole periods elapsed, wrapped over the lines: at 13 seconds 13 / 6 truncates to 2, the
        // third line, and at 24 seconds 4 % 4 returns to the first. The index relies on Now not
        // running negative.
        int line = (int)(ads.Now / BannerSeconds) % bannerLines.Length;
        DrawLeft(font, bannerLines[line], b.X + 80f, b.Y + 28f, 20f, White);
    }

    /// <summary>
    /// The common base of both cards. It must come first, since it dims the whole picture and
    /// paints the panel that the rest is drawn on.
    /// </summary>
    void DrawCard(Font font, byte[] title, RlColor accent)
    {
        Raylib.DrawRectangle(0, 0, (int)HouseAdLayout.Width, (int)HouseAdLayout.Height, Dim);
        var c = HouseAdLayout.Card;
        Raylib.DrawRectangleRounded(Rec(c), 0.06f, 8, Paper);
        var header = new Rectangle(c.X, c.Y, c.W, 92f);
        Raylib.DrawRectangleRounded(header, 0.35f, 8, accent);
        // Squares off the header's lower corners: the strip covers its last 32 pixels (60 to 92),
        // so only the top corners stay round and the accent meets the paper in a straight edge.
        Raylib.DrawRectangleRec(new Rectangle(c.X, c.Y + 60f, c.W, 32f), accent);
        DrawCentered(font, title, c.X + c.W * 0.5f, c.Y + 30f, 33f, White);
        DrawCentered(font, houseLine, c.X + c.W * 0.5f, c.Y + c.H - 26f, 15f, InkSoft);
    }

    void DrawCloseButton(Font font, RlColor color)
    {
        // Taken from the layout's Close box, so the drawn button moves and scales with that box.
        var center = HouseAdLayout.Close.Center;
        Raylib.DrawCircleV(center, HouseAdLayout.Close.W * 0.5f, color);
        DrawCentered(font, closeMark, center.X, center.Y - 15f, 30f, White);
    }

    void DrawInterstitial(HouseAdvertising ads, Font font)
    {
        DrawCard(font, didYouKnow, Blue);
        var c = HouseAdLayout.Card;
        DrawPicture(c.X + c.W * 0.5f, c.Y + 270f);
        // The first card gets tip 0 and the fifth starts over, (5 - 1 + 4) % 4 = 0. Adding the
        // length keeps a count of 0 from giving index -1; it picks the last tip instead.
        var tip = tips[(ads.CardsShown - 1 + tips.Length) % tips.Length];
        DrawLines(font, tip, c.X + c.W * 0.5f, c.Y + 410f, 25f, InkDark);
        if (ads.CloseButtonShown)
        {
            DrawCloseButton(font, InkDark);
            DrawCentered(font, closeKeys, c.X + c.W * 0.5f, c.Y + c.H - 60f, 18f, InkSoft);
        }
        else
        {
            // Until the close button comes, the seconds it still takes.
            var center = HouseAdLayout.Close.Center;
            Raylib.DrawCircleLinesV(center, 20f, White);
            DrawCentered(font, Number(ads.SecondsLeft), center.X, center.Y - 11f, 22f, White);
        }
    }

    /// <summary>A platform, the pole planted in it and the ball on its tip, mid-bend.</summary>
    static void DrawPicture(float cx, float cy)
    {
        Raylib.DrawRectangleRounded(new Rectangle(cx - 130f, cy + 40f, 260f, 34f), 0.4f, 6, Blue);
        Raylib.DrawRectangleRounded(new Rectangle(cx - 130f, cy - 110f, 170f, 26f), 0.4f, 6, Track);
        // The foot sits at cy + 40, the top edge of the blue slab, so the pole appears to grow out
        // of it.
        var foot = new Vector2(cx - 10f, cy + 40f);
        var tip = new Vector2(cx + 46f, cy - 46f);
        Raylib.DrawSplineSegmentBezierQuadratic(foot, new Vector2(cx + 40f, cy + 10f), tip, 7f, InkDark);
        // Drawn after the pole so that the ball hides the pole's end.
        Raylib.DrawCircleV(tip, 22f, Amber);
        Raylib.DrawCircleV(tip + new Vector2(-7f, -7f), 6f, new RlColor(255, 230, 180, 255));
    }

    void DrawRewarded(HouseAdvertising ads, Font font)
    {
        DrawCard(font, supportTitle, Amber);
        var c = HouseAdLayout.Card;
        float cx = c.X + c.W * 0.5f;
        DrawLines(font, supportBody, cx, c.Y + 116f, 24f, InkDark);

        var ring = new Vector2(cx, c.Y + 330f);
        const float outer = 96f, inner = 80f;
        // The full grey ring goes down first; the coloured arc then covers the part already
        // watched.
        Raylib.DrawRing(ring, inner, outer, 0f, 360f, 64, Track);
        double total = ads.Settings.RewardedSeconds;
        // Part of the required time watched, held within 0 to 1. With 7.5 of 30 seconds it is
        // 0.25, and the arc runs from -90 to 0 degrees, from the top to three o'clock. A required
        // time of zero counts as complete, which also avoids the division.
        float share = total > 0 ? (float)Math.Clamp(ads.Watched / total, 0, 1) : 1f;
        // Clockwise from the top, as a clock runs.
        if (share > 0f) Raylib.DrawRing(ring, inner, outer, -90f, -90f + 360f * share, 64, ads.RewardEarned ? Green : Amber);
        if (ads.RewardEarned)
        {
            DrawCentered(font, checkMark, cx, ring.Y - 50f, 96f, Green);
            DrawCentered(font, earned, cx, ring.Y + outer + 12f, 28f, Green);
            var button = HouseAdLayout.Collect;
            Raylib.DrawRectangleRounded(Rec(button), 0.5f, 8, Green);
            DrawCentered(font, collect, button.X + button.W * 0.5f, button.Y + 17f, 34f, White);
            DrawCentered(font, collectKeys, cx, button.Y - 34f, 18f, InkSoft);
        }
        else
        {
            DrawCentered(font, Number(ads.SecondsLeft), cx, ring.Y - 42f, 84f, InkDark);
            DrawCentered(font, earlyNote, cx, c.Y + c.H - 100f, 21f, InkSoft);
            // Shown only while the reward is still pending. At 460 it falls 34 pixels below the
            // ring, whose lower edge is at 330 + 96 = 426.
            if (!ads.Focused) DrawCentered(font, paused, cx, c.Y + 460f, 18f, Amber);
        }
        // Drawn in both states and last, so this card can show its close button from the start,
        // unlike the interstitial, which waits for CloseButtonShown.
        DrawCloseButton(font, InkDark);
    }

    static Rectangle Rec(in HouseAdLayout.Box b) => new(b.X, b.Y, b.W, b.H);

    /// <summary>
    /// Here cx is the middle of the text and y its top. The width is measured with the same size
    /// and spacing as the drawing, or the text would sit off centre. The position is rounded to
    /// whole pixels: a text 101 wide around 200 starts at 149.5, which becomes 150. The array stays
    /// pinned across both native calls.
    /// </summary>
    static void DrawCentered(Font font, byte[] text, float cx, float y, float size, RlColor color)
    {
        float spacing = size * 0.02f;
        fixed (byte* p = text)
        {
            var m = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(cx - m.X * 0.5f), MathF.Round(y)), size, spacing, color);
        }
    }

    /// <summary>
    /// Lines are 1.25 times the text size apart, so at size 24 the second starts 30 pixels below
    /// the first. Each is centred separately around cx.
    /// </summary>
    static void DrawLines(Font font, byte[][] lines, float cx, float y, float size, RlColor color)
    {
        for (int i = 0; i < lines.Length; i++) DrawCentered(font, lines[i], cx, y + i * size * 1.25f, size, color);
    }

    /// <summary>
    /// Here x is the left edge, so nothing is measured, and the position is used as given, without
    /// rounding.
    /// </summary>
    static void DrawLeft(Font font, byte[] text, float x, float y, float size, RlColor color)
    {
        fixed (byte* p = text)
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(x, y), size, size * 0.02f, color);
    }
}
