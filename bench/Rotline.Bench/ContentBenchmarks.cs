/*
 * Builds a throwaway content folder with a generated level and the enemy it places, then times two
 * stages of using it. Setup writes the files, registers the component types and keeps one parsed
 * template and one headless world. Parse makes a new library on each call, so it works from the
 * files again, while Instantiate copies the kept template into the world and empties the scene
 * before returning. The YAML text refers to the component classes at the end by type, field and
 * method name, so the two must be changed together.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Rotline.Engine;
using Rotline.Engine.Content;
using Rotline.Engine.Hosting;

namespace Rotline.Bench;

/// <summary>A level-sized template: parsing it from disk, and making it live from the cache.</summary>
/// <remarks>Goals: a parse under 50 ms, an instantiation from the cache under 5 ms.</remarks>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    public const int Objects = 500;

    private string _root = "";
    private ComponentRegistry _components = null!;
    private Template _level = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The random suffix gives each run its own folder, so Cleanup can delete the whole tree
        // without touching another run's files.
        _root = Path.Combine(Path.GetTempPath(), "rotline-bench-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "templates", "levels"));
        Directory.CreateDirectory(Path.Combine(_root, "templates", "enemies"));
        File.WriteAllText(Path.Combine(_root, "templates", "enemies", "walker.yaml"), Walker);
        File.WriteAllText(Path.Combine(_root, "templates", "levels", "bench.yaml"), Level());
        _components = ComponentRegistry.ForEngine();
        // The YAML names BenchHealth and BenchProp, which live in this assembly and not in the
        // engine's, so they are registered before the first GetTemplate call.
        _components.RegisterAssembly(typeof(ContentBenchmarks).Assembly);
        _level = new ContentLibrary(_root, _components).GetTemplate("levels/bench");
        _host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>A fresh library: read, parse and build the level and the template it places.</summary>
    [Benchmark]
    public Template Parse() => new ContentLibrary(_root, _components).GetTemplate("levels/bench");

    /// <summary>Copies the cached level into the world (creation and enable steps included), then tears it down.</summary>
    [Benchmark]
    public int Instantiate()
    {
        var level = _host.World.Instantiate(_level, Vector3.Zero, Quaternion.Identity);
        // Read before the teardown, and direct children only: 362 crates and 20 walkers give 382,
        // with lids and body parts left out.
        int count = level.Children.Count;
        _host.World.DestroySceneObjects();
        return count;
    }

    private const string Walker = """
        name: Walker
        tag: Enemy
        layer: 8
        components:
          - type: BenchHealth
            fields:
              maxHealth: 80
              head: Walker/Body/Head
              onDeath:
                - { target: { path: Walker, component: BenchHealth }, operation: Revive, int: 10 }
        children:
          - name: Body
            components:
              - type: BenchHealth
                fields: { maxHealth: 40, head: Walker/Body/Head }
            children:
              - name: Head
                position: [0, 1.7, 0]
              - name: LeftArm
              - name: RightArm
        """;

    /// <summary>400 written objects (one in ten with a child) and 20 placed five-object walkers: 500 objects.</summary>
    private static string Level()
    {
        var sb = new StringBuilder();
        sb.AppendLine("name: Level").AppendLine("children:");
        // Starts at 1 for the root. The first loop ends at exactly 400: the root, 362 crates and
        // 37 lids (crates 0, 10, up to 360).
        int objects = 1;
        for (int i = 0; objects < Objects - 100; i++)
        {
            // Crates fill rows of 20, so crate 45 stands at [5, 0, 2]. Each links to the one
            // before it; crate 0 has none and gets a YAML null.
            sb.AppendLine($"  - name: Crate{i}")
              .AppendLine($"    position: [{i % 20}, 0, {i / 20}]")
              .AppendLine($"    rotation: [0, {i * 7 % 360}, 0]")
              .AppendLine("    components:")
              .AppendLine("      - type: BenchProp")
              .AppendLine("        fields:")
              .AppendLine($"          label: crate {i}")
              .AppendLine("          tint: \"#AA8844\"")
              .AppendLine("          weights: [1, 2, 3]")
              .AppendLine(i > 0 ? $"          next: Level/Crate{i - 1}" : "          next: ~");
            objects++;
            if (i % 10 == 0)
            {
                sb.AppendLine("    children:").AppendLine("      - name: Lid").AppendLine("        scale: [1, 0.1, 1]");
                objects++;
            }
        }
        for (int i = 0; objects < Objects; i++)
        {
            sb.AppendLine("  - template: enemies/walker")
              .AppendLine($"    name: Walker{i}")
              .AppendLine($"    position: [{i}, 0, -10]")
              .AppendLine("    overrides:")
              .AppendLine("      - { component: BenchHealth, fields: { maxHealth: 120 } }");
            // A walker is five objects: its root, Body, Head and two arms. Adding a part to the
            // YAML means changing this step too.
            objects += 5;
        }
        return sb.ToString();
    }
}

public sealed class BenchHealth : Component
{
    public int maxHealth = 100;
    public SceneObject? head;
    public CallList onDeath = new();

    public void Revive(int amount) => maxHealth += amount;
}

public sealed class BenchProp : Component
{
    public string label = "";
    public Color tint = Color.White;
    public float[] weights = [];
    public BenchProp? next;
}
