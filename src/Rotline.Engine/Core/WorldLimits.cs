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

    /// <summary>Largest size a file may give a shape (a collider's side, radius or height), in metres: no level is wider.</summary>
    /// <remarks>The physics library refuses bodies whose bounds overflow its tree (sides near 1e19 m and up).</remarks>
    public const float MaxSize = 10_000f;

    /// <summary>Largest magnitude of any number in a content file; far beyond every size, speed, time and amount the game uses.</summary>
    /// <remarks>Keeps values such as 1e20 or 3.4e38 out of physics, navigation and drawing, where they overflow to infinities.</remarks>
    public const double MaxNumber = 1e6;

    /// <summary>Largest scale factor along any axis.</summary>
    public const float MaxScale = 1_000f;

    /// <summary>Smallest magnitude a non-zero number in a file may have; smaller ones would silently become 0.</summary>
    public const double MinMagnitude = 1e-30;
}
