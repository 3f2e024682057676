/*
 * Checks that the world's kept draw lists agree with the scene after it changes. The one theory
 * builds a small scene, steps the host, applies the change picked by name, steps again, and hands
 * each of four lists to AssertSame. That helper compares the list with a fresh search of the
 * world, so the expected contents come from the scene itself and not from hand-written counts.
 */
using Rotline.Engine.Hosting;
using Rotline.Engine.Rendering;

namespace Rotline.Engine.Tests.Rendering;

public class DrawListsTests
{
    /// <summary>
    /// Each name has to match a case in the switch below; one without a case would only test an
    /// unchanged scene.
    /// </summary>
    public static TheoryData<string> Changes => new() { "disable", "deactivate parent", "destroy", "destroy parent", "reactivate", "clone", "scene reload" };

    /// <summary>After any change, the kept lists hold exactly what a search of the scene would find drawn.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void DrawLists_AfterAChange_HoldExactlyTheEnabledComponents(string change)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var root = world.CreateObject("root");
        var parts = new List<MeshRenderer>();
        for (int i = 0; i < 5; i++)
        {
            var part = world.CreateObject($"part {i}", root);
            parts.Add((MeshRenderer)part.AddComponent(new MeshRenderer()));
            part.AddComponent(new Light());
            part.AddComponent(new Decal { HoldTime = 100f });
            part.AddComponent(new ParticleSystem());
        }
        // Stands outside root, so switching off or destroying root still leaves one renderer and
        // one light to be listed.
        var loose = world.CreateObject("loose", new MeshRenderer(), new Light());
        host.Step();

        switch (change)
        {
            case "disable": parts[2].Enabled = false; break;
            case "deactivate parent": root.SetActive(false); break;
            case "destroy": world.Destroy(parts[0].Owner); break;
            case "destroy parent": world.Destroy(root); break;
            // The step in between gives the world a whole frame with the parts off before they
            // return.
            case "reactivate": root.SetActive(false); host.Step(); root.SetActive(true); break;
            case "clone": world.Instantiate(root); world.Instantiate(loose); break;
            case "scene reload": world.Destroy(loose); world.Destroy(root); host.Step(); world.CreateObject("new", new MeshRenderer()); break;
        }
        host.Step();

        var lists = world.GetSystem<DrawLists>();
        AssertSame(world, lists.Renderers);
        AssertSame(world, lists.Lights);
        AssertSame(world, lists.Decals);
        AssertSame(world, lists.Particles);
    }

    private static void AssertSame<T>(World world, EnabledSet<T> kept) where T : Component
    {
        // Compared by reference, so two components with equal contents still count as two.
        var expected = world.FindAll<T>().Where(c => c.IsActiveAndEnabled).ToHashSet(ReferenceEqualityComparer.Instance);
        var actual = Enumerable.Range(0, kept.Count).Select(i => (object)kept[i]).ToList();
        Assert.Equal(expected.Count, actual.Count);
        Assert.All(actual, c => Assert.Contains(c, expected));
    }
}
