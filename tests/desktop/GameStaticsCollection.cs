namespace Zupplo.Desktop.Tests;

/// <summary>Tests that run the game in this process share its class-wide values, so they take turns.</summary>
[CollectionDefinition(Name)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}
