/*
 * Supplies the floors, boxes and agents that the navigation tests are built from. NavTestBox and
 * NavTestQuad append world-space triangles to the list they are given, three vertices each, wound
 * so that the normal points out of the box or up from the ground. They read their transform when
 * geometry is collected, so a position set after the object was created still counts in a later
 * bake. NavScene creates an object around such a component or an agent, then places it.
 */
using System.Numerics;
using Rotline.Engine.Hosting;
using Rotline.Engine.Navigation;

namespace Rotline.Engine.Tests.Navigation;

/// <summary>A solid box of the given size centred on its object, handed to the bake as twelve triangles.</summary>
public sealed class NavTestBox : Component, INavGeometrySource
{
    public Vector3 Size = Vector3.One;
    public bool Contributes = true;

    public bool ContributesToNavigation => Contributes;

    public void CollectNavGeometry(List<Vector3> triangles)
    {
        var h = Size * 0.5f;
        var c = new Vector3[8];
        // The bits of i pick the corner: bit 0 for X, bit 1 for Y, bit 2 for Z. Corner 5 (binary
        // 101) is +X, -Y, +Z.
        for (int i = 0; i < 8; i++)
            c[i] = Transform.TransformPoint(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
        var centre = Transform.Position;
        // Each face lists its corners in order around the edge, so splitting it from the first
        // corner gives two triangles that cover it. The direction of travel does not matter, since
        // AddOutward corrects it.
        int[][] faces = [[0, 1, 3, 2], [4, 6, 7, 5], [0, 4, 5, 1], [2, 3, 7, 6], [0, 2, 6, 4], [1, 5, 7, 3]];
        foreach (var f in faces)
        {
            AddOutward(triangles, c[f[0]], c[f[1]], c[f[2]], centre);
            AddOutward(triangles, c[f[0]], c[f[2]], c[f[3]], centre);
        }
    }

    private static void AddOutward(List<Vector3> triangles, Vector3 a, Vector3 b, Vector3 c, Vector3 centre)
    {
        // The normal is compared with the direction from the box's centre to the triangle's
        // middle. If they disagree, swapping b and c turns the triangle round. Corners 2, 3, 7 of
        // the top face, for example, give a normal pointing down and are swapped. The test works
        // because a box is convex and centred on its object.
        var n = Vector3.Cross(b - a, c - a);
        bool outward = Vector3.Dot(n, (a + b + c) / 3f - centre) >= 0f;
        triangles.Add(a);
        triangles.Add(outward ? b : c);
        triangles.Add(outward ? c : b);
    }
}

/// <summary>A flat, upward-facing quad (ground) of the given width (X) and length (Z) centred on its object.</summary>
public sealed class NavTestQuad : Component, INavGeometrySource
{
    public float Width = 10f;
    public float Length = 10f;

    public bool ContributesToNavigation => true;

    public void CollectNavGeometry(List<Vector3> triangles)
    {
        float hx = Width * 0.5f, hz = Length * 0.5f;
        var a = Transform.TransformPoint(new Vector3(-hx, 0, -hz));
        var b = Transform.TransformPoint(new Vector3(-hx, 0, hz));
        var c = Transform.TransformPoint(new Vector3(hx, 0, hz));
        var d = Transform.TransformPoint(new Vector3(hx, 0, -hz));
        // Both triangles run from -Z to +Z and then to +X, which gives a normal of +Y. Reversing
        // the order would turn the ground face down.
        triangles.AddRange([a, b, c, a, c, d]);
    }
}

/// <summary>Building blocks for navigation tests.</summary>
public static class NavScene
{
    public static SceneObject Floor(World world, float width, float length, Vector3? centre = null)
    {
        var obj = world.CreateObject("Floor", new NavTestQuad { Width = width, Length = length });
        obj.Transform.Position = centre ?? Vector3.Zero;
        return obj;
    }

    public static SceneObject Box(World world, Vector3 centre, Vector3 size, string name = "Box")
    {
        var obj = world.CreateObject(name, new NavTestBox { Size = size });
        obj.Transform.Position = centre;
        return obj;
    }

    public static (SceneObject Obj, NavAgent Agent) Agent(World world, Vector3 at, Action<NavAgent>? setup = null)
    {
        var agent = new NavAgent();
        // Settings are applied before the agent joins the world, so they are in place from its
        // first frame.
        setup?.Invoke(agent);
        var obj = world.CreateObject("Agent", agent);
        obj.Transform.Position = at;
        return (obj, agent);
    }

    /// <summary>True when the segment a→b (seen from above) passes through the box's footprint shrunk by <paramref name="margin"/>.</summary>
    public static bool CrossesFootprint(Vector3 a, Vector3 b, Vector3 centre, Vector3 size, float margin)
    {
        // A margin larger than half the size makes the limit negative, and then nothing counts as
        // crossing.
        float hx = size.X * 0.5f - margin, hz = size.Z * 0.5f - margin;
        // Tests 201 evenly spaced points, both ends included; on a 14 m segment they are 0.07 m
        // apart. The comparisons are strict, so a point exactly on the border is outside.
        for (int i = 0; i <= 200; i++)
        {
            var p = Vector3.Lerp(a, b, i / 200f);
            if (MathF.Abs(p.X - centre.X) < hx && MathF.Abs(p.Z - centre.Z) < hz)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The caller owns the host and has to dispose it.
    /// </summary>
    public static HeadlessHost Host() => new();
}
