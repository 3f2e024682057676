using System.Numerics;

namespace Rotline.Engine.Navigation;

/// <summary>A component whose shape the navigation mesh is baked from (static ground and level geometry).</summary>
public interface INavGeometrySource
{
    /// <summary>False for triggers, moving bodies and disabled colliders: they are left out of the bake.</summary>
    bool ContributesToNavigation { get; }

    /// <summary>Appends the shape as world-space triangles: every three vertices are one triangle, counter-clockwise seen from outside.</summary>
    void CollectNavGeometry(List<Vector3> triangles);
}
