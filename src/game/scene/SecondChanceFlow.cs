using Zupplo.Game.UI;

namespace Zupplo.Game.Scene;

/// <summary>Binds the revive, try-again and skip buttons of the end-of-attempt panel to their handlers.</summary>
internal static class SecondChanceFlow
{
    public static void Bind(UIManager ui, ScreenButtons buttons)
    {
        buttons.secondChance.onClick = ui.SecondChance;
        buttons.noThanksSecondChance.onClick = ui.NoThanksSecondChance;
        buttons.tryAgain.onClick = ui.SecondChanceTryAgainClicked;
        buttons.noThanksTryAgain.onClick = ui.NoThanksSecondChance;
        buttons.skipLevel.onClick = ui.SkipLevel;
    }
}
