using Zupplo.Engine;

namespace Zupplo.Game.Store;

/// <summary>A ball of the catalogue: its id in the owned-items record, its price, its tile picture and its model.</summary>
public sealed class StoreBallItemInfo
{
    public string id = "";
    public int price;
    /// <summary>The picture name of the ball's tile (the desktop draws a preview of the model under it).</summary>
    public string? sprite;
    /// <summary>The ball model; it carries a <see cref="Core.Ball"/>.</summary>
    public GameObject? ballTemplate;

    public override string ToString() => $"ball {id} ({price})";
}

/// <summary>A pole of the catalogue: its id, its price, its own tile and the material the pole takes.</summary>
public sealed class StorePoleItemInfo
{
    public string id = "";
    public int price;
    /// <summary>This pole's tile template, its look built in.</summary>
    public GameObject? poleItem;
    public Material? mat;

    public override string ToString() => $"pole {id} ({price})";
}
