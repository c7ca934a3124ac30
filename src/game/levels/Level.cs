using System.Numerics;

namespace Zupplo.Game.Levels;

/// <summary>The record of one generated tower, as the level file holds it.</summary>
public sealed class Level
{
    public int level;
    public int totalPlatform;
    /// <summary>Absent on a fresh record; the generator creates it.</summary>
    public List<LevelBooster>? boosters;
    /// <summary>Absent on a fresh record; the generator creates it.</summary>
    public List<LevelPlatform>? platformsGroupByDifficulty;
}

/// <summary>A booster of a generated tower, by world position.</summary>
public struct LevelBooster : IEquatable<LevelBooster>
{
    public Vector3 position;

    public LevelBooster(Vector3 _position) => position = _position;

    public readonly bool Equals(LevelBooster other) => position == other.position;
    public override readonly bool Equals(object? obj) => obj is LevelBooster b && Equals(b);
    public override readonly int GetHashCode() => position.GetHashCode();
}

/// <summary>One placement of a generated tower: which list, which template, and the rotating-boxes properties.</summary>
public struct LevelPlatform : IEquatable<LevelPlatform>
{
    public DifficultyPlatformType type;
    public int index;
    /// <summary>Empty for every placement but a rotating-boxes one.</summary>
    public string additionalPropsJson;

    public LevelPlatform(DifficultyPlatformType _type, int _index, string _additionalPropsJson)
    {
        type = _type;
        index = _index;
        additionalPropsJson = _additionalPropsJson ?? "";
    }

    public readonly bool Equals(LevelPlatform other) =>
        type == other.type && index == other.index && (additionalPropsJson ?? "") == (other.additionalPropsJson ?? "");
    public override readonly bool Equals(object? obj) => obj is LevelPlatform p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(type, index, additionalPropsJson ?? "");
    public override readonly string ToString() => $"({type}, {index}, '{additionalPropsJson}')";
}
