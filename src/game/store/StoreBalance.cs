using Zupplo.Engine;
using Zupplo.Game.Progress;

namespace Zupplo.Game.Store;

/// <summary>Shows the crystal balance each time the store overlay opens (it may have changed in play since).</summary>
public sealed class StoreBalance : Component
{
    public Text? label;

    protected override void OnEnable() => label?.SetNumber(GlobalSettings.CRYSTAL_AMOUNT);
}
