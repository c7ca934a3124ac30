using Zupplo.Engine;

namespace Zupplo.Game.Platforms;

/// <summary>Marks a medium template's "pf" wrapper as harmful; the generator only looks for its presence.</summary>
public sealed class Harmful : Component
{
    public int noMoreThan = 5;
}
