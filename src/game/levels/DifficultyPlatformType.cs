namespace Zupplo.Game.Levels;

/// <summary>The kind of one recorded placement of a tower; stored in the level file as its number.</summary>
public enum DifficultyPlatformType
{
    Easy = 0,
    Medium = 1,
    Hard = 2,
    /// <summary>Never recorded by the generator; a rebuild places nothing for it.</summary>
    Insane = 3,
    Finish = 4,
}
