using Zupplo.Engine;

namespace Zupplo.Game.UI;

/// <summary>The game-mode selector: 0 is level play, −1 the entry of modes still to come.</summary>
public sealed class ModesManager : Component
{
    public int currentIndex;

    public void LevelClicked() => ModeClicked(0);
    public void ComingSoonClicked() => ModeClicked(-1);

    void ModeClicked(int index)
    {
        UIManager.InstanceOrNull?.TriggerClick();
        if (index != currentIndex) currentIndex = index;
    }
}
