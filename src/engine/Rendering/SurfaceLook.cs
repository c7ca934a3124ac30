namespace Zupplo.Engine;

/// <summary>
/// How a renderer dresses a surface beyond its colour, so that kinds of things stay apart when
/// their colours are close (or when the player cannot tell the hues apart). Only the desktop
/// renderer reads it; the rules of the game never do.
/// </summary>
public enum SurfaceLook
{
    /// <summary>Lighting only.</summary>
    Plain,
    /// <summary>Bevelled edges and a soft highlight along the top.</summary>
    Bevelled,
    /// <summary>Brushed, shiny metal with grooves and rivets.</summary>
    Brushed,
    /// <summary>Tiles with cracks running through them.</summary>
    Cracked,
    /// <summary>Diagonal warning stripes.</summary>
    Striped,
    /// <summary>See-through with a bright rim and reflections.</summary>
    Glass,
    /// <summary>A body with spikes standing out of it.</summary>
    Spiked,
    /// <summary>Lit from within, pulsing with a halo.</summary>
    Glowing,
    /// <summary>A chequered band, as on a finish line.</summary>
    Checkered,
    /// <summary>Particles as flat pieces that spin and turn over as they fall (confetti).</summary>
    Fluttering,
}
