/*
 * Checks the built-in primitive meshes, the validation of hand-made meshes, and how a renderer
 * turns names into assets. Kinds feeds one test that takes each listed shape and detail level
 * through the same geometric rules: valid indices, unit normals, expected bounds and outward
 * faces. The other tests build tiny triangles by hand, one to be refused for a bad index and one
 * to be found again through the asset registry.
 */
using System.Numerics;
using Rotline.Engine.Hosting;
using Rotline.Engine.Rendering;

namespace Rotline.Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    /// <summary>
    /// Bounds are centred on the origin, so one half extent describes both corners. The plane has
    /// no height, and the capsule is 2 units tall where the other solids are 1.
    /// </summary>
    public static TheoryData<PrimitiveKind, int, Vector3> Kinds() => new()
    {
        // kind, detail level (0 full, then each coarser stand-in), half extents of the bounds
        { PrimitiveKind.Box, 0, new(0.5f, 0.5f, 0.5f) },
        { PrimitiveKind.Plane, 0, new(0.5f, 0f, 0.5f) },
        { PrimitiveKind.Sphere, 0, new(0.5f, 0.5f, 0.5f) },
        { PrimitiveKind.Sphere, 1, new(0.5f, 0.5f, 0.5f) },
        { PrimitiveKind.Sphere, 2, new(0.5f, 0.5f, 0.5f) },
        { PrimitiveKind.Cylinder, 0, new(0.5f, 0.5f, 0.5f) },
        { PrimitiveKind.Cylinder, 2, new(0.5f, 0.5f, 0.5f) },
        { PrimitiveKind.Capsule, 0, new(0.5f, 1f, 0.5f) },
        { PrimitiveKind.Capsule, 1, new(0.5f, 1f, 0.5f) },
        { PrimitiveKind.Capsule, 2, new(0.5f, 1f, 0.5f) },
        { PrimitiveKind.Cone, 0, new(0.5f, 0.5f, 0.5f) },
        { PrimitiveKind.Cone, 2, new(0.5f, 0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Primitive_Generated_IsWellFormedAndFacesOutward(PrimitiveKind kind, int level, Vector3 halfExtents)
    {
        var full = PrimitiveMeshes.Get(kind);
        var mesh = full.AtDetailLevel(level);
        // Each level is compared with the one before it, so a level that merely repeated its finer
        // neighbour would fail.
        if (level > 0)
            Assert.True(mesh.TriangleCount < full.AtDetailLevel(level - 1).TriangleCount, $"{kind} level {level} is not coarser");

        Assert.NotEmpty(mesh.Indices);
        Assert.Equal(0, mesh.Indices.Length % 3);
        // Indices are checked before the winding loop uses them to look up vertices and normals.
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.Equal(mesh.Vertices.Length, mesh.Uvs.Length);
        // Coarse stand-ins with few segments may fall a little inside the full shape, never outside it.
        float tolerance = level == 0 ? 1e-4f : 0.08f;
        AssertNear(-halfExtents, mesh.BoundsMin, tolerance);
        AssertNear(halfExtents, mesh.BoundsMax, tolerance);
        Assert.True(mesh.BoundsMax.X <= halfExtents.X + 1e-4f && mesh.BoundsMax.Y <= halfExtents.Y + 1e-4f);

        // Counter-clockwise seen from outside: each face's winding normal agrees with its vertex normals,
        // and no triangle is degenerate.
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]);
            // The cross product points to the side from which a, b, c run counter-clockwise, and
            // its length is twice the triangle's area, so a length near zero means a collapsed
            // triangle.
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            Assert.True(face.Length() > 1e-7f, $"{kind}: triangle {t / 3} is degenerate");
            // Only the sign matters, so the three normals are summed without averaging. On curved
            // shapes they differ from the face normal but must still lean the same way.
            Assert.True(Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0, $"{kind}: triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void Mesh_IndexOutsideVertices_IsRefusedWithItsName()
    {
        var e = Assert.Throws<ArgumentException>(() =>
            new Mesh("Broken", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [default, default, default], [0, 1, 3]));
        Assert.Contains("Broken", e.Message);
    }

    [Fact]
    public void MeshRenderer_NamesResolveThroughTheRegistry_UnknownMaterialFallsBackToDefault()
    {
        using var host = new HeadlessHost();
        // This puts the primitives and the default material in the registry; the lookups of
        // "sphere" and the fallback material below depend on it.
        BuiltInAssets.Register(host.World.Assets);
        var custom = new Mesh("Crate", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [default, default, default], [0, 1, 2]);
        host.World.Assets.Register(custom);
        host.World.Assets.Register(new Material("Brick"));
        var obj = host.World.CreateObject("a");
        var named = (MeshRenderer)obj.AddComponent(new MeshRenderer { MeshName = "Crate", MaterialName = "Brick" });
        // The lower-case name must still find the sphere, so mesh lookup ignores case at least
        // here.
        var primitive = (MeshRenderer)host.World.CreateObject("b").AddComponent(new MeshRenderer { MeshName = "sphere", MaterialName = "NoSuchMaterial" });
        var missing = (MeshRenderer)host.World.CreateObject("c").AddComponent(new MeshRenderer { MeshName = "NoSuchMesh" });

        Assert.Same(custom, named.ResolveMesh());
        Assert.Equal("Brick", named.ResolveMaterial().Name);
        // The same instance is expected, so the registry shares the generated mesh instead of
        // building another.
        Assert.Same(PrimitiveMeshes.Get(PrimitiveKind.Sphere), primitive.ResolveMesh());
        Assert.Equal(BuiltInAssets.DefaultMaterial, primitive.ResolveMaterial().Name);
        // A missing mesh has no fallback, unlike a missing material, so callers of ResolveMesh
        // must be ready for null.
        Assert.Null(missing.ResolveMesh());
        foreach (var kind in new[] { "Box", "Plane", "Sphere", "Cylinder", "Capsule", "Cone" })
            Assert.NotNull(host.World.Assets.Get<Mesh>(kind));
    }

    /// <summary>
    /// Compares by distance, so the tolerance limits the combined error of the three axes, not each
    /// one separately.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
