namespace Zupplo.Game.Platforms;

/// <summary>What a landing on a platform does.</summary>
public enum PlatformType
{
    Standard = 0,
    Breakable = 1,
    Metal = 2,
    /// <summary>Lands like <see cref="Standard"/>; a tap never breaks it.</summary>
    BreakableAndMoveable = 3,
    Red = 4,
}
