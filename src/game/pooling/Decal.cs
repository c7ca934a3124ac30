namespace Zupplo.Game.Pooling;

/// <summary>A poke mark. It stays until the pool hands it out again.</summary>
public sealed class Decal : PoolObject
{
}
