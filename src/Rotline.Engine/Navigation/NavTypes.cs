using System.Numerics;

namespace Rotline.Engine.Navigation;

/// <summary>Area numbers and masks of the navigation mesh.</summary>
/// <remarks>Every baked cell is <see cref="Walkable"/> today; masks are kept so callers can filter once more areas exist.</remarks>
public static class NavAreas
{
    public const int Walkable = 0;

    /// <summary>Mask with every area bit set.</summary>
    public const int AllAreas = -1;

    public const int WalkableMask = 1 << Walkable;
}

/// <summary>The answer of a nearest-point query.</summary>
public struct NavHit
{
    /// <summary>The point on the walkable surface.</summary>
    public Vector3 Position;

    /// <summary>Distance from the query point to <see cref="Position"/>.</summary>
    public float Distance;

    /// <summary>Area mask of the surface found (one bit).</summary>
    public int Mask;

    public bool Hit;
}

public enum NavPathStatus
{
    /// <summary>No path: an end is off the mesh, or nothing was asked yet.</summary>
    Invalid,

    /// <summary>The path reaches the destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
}

/// <summary>A walked path as straight segments between corners; reused between queries so none allocates once warm.</summary>
public sealed class NavPath
{
    internal readonly List<Vector3> CornerList = new(16);

    public NavPathStatus Status { get; internal set; }

    /// <summary>Start, turning points, and end.</summary>
    public IReadOnlyList<Vector3> Corners => CornerList;

    public int CornerCount => CornerList.Count;

    /// <summary>Length of the polyline through the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < CornerList.Count; i++)
                sum += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return sum;
        }
    }

    public void Clear()
    {
        CornerList.Clear();
        Status = NavPathStatus.Invalid;
    }
}
