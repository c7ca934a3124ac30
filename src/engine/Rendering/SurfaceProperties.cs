namespace Zupplo.Engine;

/// <summary>
/// Optional properties of a lit material that the desktop renderer honours (a material without
/// them draws plain): how metallic it is, how much it glows, and stripes across its mesh.
/// </summary>
public static class SurfaceProperties
{
    /// <summary>Float 0..1: 0 plastic, 1 polished metal (darker body, sharp bright highlights).</summary>
    public const string Metallic = "_Metallic";
    /// <summary>Float 0..1: the share of "_Color" shown regardless of light.</summary>
    public const string Glow = "_Glow";
    /// <summary>Float: the number of stripes over the mesh's height (0: none).</summary>
    public const string Stripes = "_Stripes";
    /// <summary>Float: turns of the stripes around the mesh's vertical axis over its height (0: rings).</summary>
    public const string StripeTwist = "_StripeTwist";
    /// <summary>Colour of the stripes.</summary>
    public const string StripeColor = "_StripeColor";
}
