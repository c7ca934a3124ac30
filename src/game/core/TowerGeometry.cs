namespace Zupplo.Game.Core;

/// <summary>
/// The measures the tower, the ball's flight and the camera share. The scene's fields (the level
/// controller's platform height, the controller's flight plane and zoom) take their defaults from here.
/// </summary>
public static class TowerGeometry
{
    /// <summary>Height of one platform unit: the tower's step, the restacking step and a box column's.</summary>
    public const float PlatformSpacing = 15.4f;
    /// <summary>z of the plane the ball flies in; the platforms' faces stand at z = 0, one pole length behind it.</summary>
    public const float FlightPlaneZ = -18.5f;
    /// <summary>From the ball to the pole's tip, unbent: from the flight plane the tip just reaches a face.</summary>
    public const float PoleLength = 18.5f;
    /// <summary>The camera's zoom target outside a boost.</summary>
    public const float NormalZoom = 0.675f;
}
