using Zupplo.Engine;

namespace Zupplo.Game.UI;

/// <summary>
/// The drop shadow of a label drawn over the scene: a second label behind it that follows its text
/// and shows only while the label does. Runs in the late hook, after every change of the frame; a
/// new text is copied only when the label's changes.
/// </summary>
public sealed class TextShadow : Component
{
    public Text? source;
    [NonSerialized] Text? own;
    [NonSerialized] int copiedVersion = -1;

    protected override void Awake() => own = GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (source == null || own == null) return;
        bool visible = source.isActiveAndEnabled;
        if (own.enabled != visible) own.enabled = visible;
        if (!visible || copiedVersion == source.version) return;
        copiedVersion = source.version;
        own.text = source.text;
        own.fontSize = source.fontSize;
    }
}
