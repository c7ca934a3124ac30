namespace Zupplo.Desktop.Tests;

/// <summary>Tests that run the game in this process share its class-wide values, so they take turns.</summary>
[CollectionDefinition(Name)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}

/// <summary>
/// Tests that drive a real window under Xvfb. They run one at a time, after the rest: software
/// rendering beside other windows starves their frames, and their timing is what they check.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealWindowCollection
{
    public const string Name = "Real window";
}
