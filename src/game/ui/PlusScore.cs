using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Pooling;

namespace Zupplo.Game.UI;

/// <summary>The floating score text of a landing: a score line and a title, taken from the pool.</summary>
public sealed class PlusScore : PoolObject
{
    public Text? scoreText;
    public Text? titleText;
    public RectTransform? rectTransform;

    /// <summary>
    /// Fills the popup just taken from the pool. Sets everything it depends on, so nothing is left
    /// from an earlier use (the scale its animation may have left, the colours, the sizes).
    /// </summary>
    public void Setup(Vector3 anchoredPosition, string score, string title, Color color, int fontSize)
    {
        if (rectTransform != null)
        {
            rectTransform.transform.localScale = Vector3.One;
            rectTransform.anchoredPosition = new Vector2(anchoredPosition.X, anchoredPosition.Y);
        }
        Fill(scoreText, score, color, fontSize);
        Fill(titleText, title, color, fontSize);
    }

    static void Fill(Text? label, string text, Color color, int fontSize)
    {
        if (label == null) return;
        label.text = text;
        label.color = color;
        label.fontSize = fontSize;
    }
}
