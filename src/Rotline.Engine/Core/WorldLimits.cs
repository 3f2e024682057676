namespace Rotline.Engine;

/// <summary>How far and how large anything in a level may be; content checks and the navigation bake share them.</summary>
/// <remarks>
/// A level is a few hundred metres across. Coordinates beyond these limits are a typing slip, and they
/// cost the grids that cover the level memory in proportion to their distance.
/// </remarks>
public static class WorldLimits
{
    /// <summary>Largest distance from the origin along any axis, in metres.</summary>
    public const float MaxCoordinate = 5_000f;

    /// <summary>Largest scale factor along any axis.</summary>
    public const float MaxScale = 1_000f;

    /// <summary>Smallest magnitude a non-zero number in a file may have; smaller ones would silently become 0.</summary>
    public const double MinMagnitude = 1e-30;
}
