/*
 * Checks the generated zombie bodies: that their meshes are valid at every level of detail, that a
 * seed repeats its result, and that kinds and seeds can be told apart. The first two tests call
 * ZombieBodies.Create directly and need no world. The last spawns zombies from the templates and
 * follows the meshes to the renderers, where no two heads may be the same object.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Rendering;
using Rotline.Framework;
using static Rotline.Game.Tests.Framework.FrameworkKit;

namespace Rotline.Game.Tests.Framework;

public sealed class ZombieLookTests
{
    [Theory]
    [InlineData(ZombieKind.Walker)]
    [InlineData(ZombieKind.Runner)]
    [InlineData(ZombieKind.Brute)]
    public void Body_EveryPartAndStandIn_IsWellFormed_AndTheSameSeedPaintsTheSame(ZombieKind kind)
    {
        // Two separate builds from the same kind and seed, compared part by part at the end of the
        // loop.
        var body = ZombieBodies.Create(kind, 5);
        var again = ZombieBodies.Create(kind, 5);
        Mesh[] parts = [body.Torso, body.Head, body.LeftArm, body.RightArm, body.Leg];
        Mesh[] same = [again.Torso, again.Head, again.LeftArm, again.RightArm, again.Leg];
        for (int p = 0; p < parts.Length; p++)
        {
            // LowDetail links each mesh to a coarser one and ends in null, so the loop holds the
            // whole chain to the same rules.
            for (var m = parts[p]; m != null; m = m.LowDetail)
            {
                // An index outside the vertex array would point a triangle at nothing.
                Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Vertices.Length - 1));
                Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
                Assert.Equal(m.Vertices.Length, m.Colors!.Length);
                // With at most 65535 vertices the highest index is 65534, which fits in 16 bits.
                Assert.True(m.Vertices.Length <= ushort.MaxValue);
            }
            Assert.NotNull(parts[p].LowDetail);
            Assert.True(parts[p].LowDetail!.TriangleCount < parts[p].TriangleCount);
            // These compare array contents, not references, for the full-detail mesh.
            Assert.Equal(parts[p].Vertices, same[p].Vertices);
            Assert.Equal(parts[p].Colors, same[p].Colors);
        }
    }

    [Fact]
    public void Kinds_AreToldApartByBuild_AndSeedsByColour()
    {
        // Measured on the torso alone with seed 0, so build is compared without a change of seed.
        // The Brute must be over 15% wider than the Walker, the Runner over 8% narrower.
        float Width(ZombieKind k) { var t = ZombieBodies.Create(k, 0).Torso; return t.BoundsMax.X - t.BoundsMin.X; }
        Assert.True(Width(ZombieKind.Brute) > Width(ZombieKind.Walker) * 1.15f);
        Assert.True(Width(ZombieKind.Runner) < Width(ZombieKind.Walker) * 0.92f);
        // The arms meet their build's shoulders: mirrored about the torso.
        var walker = ZombieBodies.Create(ZombieKind.Walker, 0);
        Assert.Equal(-walker.LeftArm.BoundsCenter.X, walker.RightArm.BoundsCenter.X, 3);

        var colours = new HashSet<Color>();
        // The torso's first vertex colour stands for each seed. Repeats are allowed as long as at
        // least half the variants differ.
        for (int seed = 0; seed < ZombieLooks.VariantsPerKind; seed++)
            colours.Add(ZombieBodies.Create(ZombieKind.Walker, seed).Torso.Colors![0]);
        Assert.True(colours.Count >= ZombieLooks.VariantsPerKind / 2, $"only {colours.Count} trouser colours in {ZombieLooks.VariantsPerKind} walkers");
    }

    [Fact]
    public void ZombiesOfAGroup_FromTheTemplates_WearPaintedBodies_NoTwoAlike()
    {
        using var host = Arena(out _);
        var zombies = new List<NpcController>();
        for (int i = 0; i < 4; i++)
            zombies.Add(Zombie(host.World, new Vector3(i * 2f - 3f, 0, -8f), i % 2 == 0 ? ZombieKind.Walker : ZombieKind.Runner));
        zombies.Add(Zombie(host.World, new Vector3(0, 0, -12f), ZombieKind.Brute));
        host.RunFrames(2);

        // Compared by reference, so two zombies sharing one mesh object would count once and leave
        // fewer than five entries.
        var heads = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var z in zombies)
        {
            var look = z.GetComponent<ZombieLook>()!;
            Assert.True(look.Variant >= 0);
            foreach (var part in new[] { "Torso", "Head", "LeftArm", "RightArm", "LeftLeg", "RightLeg" })
            {
                var renderer = z.Owner.Find($"Body/{part}/Mesh")!.GetComponent<MeshRenderer>()!;
                Assert.NotNull(renderer.Mesh!.Colors);
                Assert.Equal(ZombieLook.BodyMaterial, renderer.MaterialName);
                // The mesh object itself is unscaled, so the part's shape has to come from the
                // mesh and not from a stretched box.
                Assert.Equal(Vector3.One, renderer.Transform.LocalScale);
            }
            heads.Add(z.Owner.Find("Body/Head/Mesh")!.GetComponent<MeshRenderer>()!.Mesh!);
        }
        Assert.Equal(zombies.Count, heads.Count);
        Assert.Equal(ZombieKind.Brute, zombies[^1].GetComponent<ZombieLook>()!.kind);
    }
}
