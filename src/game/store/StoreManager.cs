using Zupplo.Engine;
using Zupplo.Game.Core;

namespace Zupplo.Game.Store;

/// <summary>The store: for now only the selected ball, which dresses the ball in play.</summary>
public sealed class StoreManager : Component
{
    public Ball? selectedBall;

    public static StoreManager Instance =>
        Singleton<StoreManager>.FindLazily() ?? throw new InvalidOperationException("No StoreManager in the scene.");
    public static StoreManager? InstanceOrNull => Singleton<StoreManager>.FindLazily();
}
