using Zupplo.Engine;

namespace Zupplo.Game.UI;

/// <summary>A two-picture switch: exactly one of <see cref="on"/> and <see cref="off"/> is enabled after each <see cref="Turn"/>.</summary>
public sealed class ToggleBtn : Component
{
    public Image? on;
    public Image? off;

    public void Turn(bool v)
    {
        if (on != null) on.enabled = v;
        if (off != null) off.enabled = !v;
    }
}
