using Rotline.Engine;
using Rotline.Engine.Rendering;

namespace Rotline.Framework;

/// <summary>Dresses a zombie's body parts in painted, rounded meshes: its kind's build, and a look of its own.</summary>
/// <remarks>
/// On start it swaps the part objects' stand-in boxes (Body/Torso/Mesh and the rest, as in the walker
/// template) for the meshes of one variant. Each new zombie of a kind takes the next variant, so a group
/// shows no two alike until <see cref="ZombieLooks.VariantsPerKind"/> of one kind are out at once.
/// </remarks>
public sealed class ZombieLook : Component
{
    public const string BodyMaterial = "Body";

    public ZombieKind kind;

    /// <summary>A fixed look (0 or more), or −1 for the next one in turn.</summary>
    public int variant = -1;

    /// <summary>The variant this zombie wears, once started.</summary>
    public int Variant { get; private set; } = -1;

    private static readonly (string Path, int Part)[] Parts =
    [
        ("Body/Torso/Mesh", 0),
        ("Body/Head/Mesh", 1),
        ("Body/LeftArm/Mesh", 2),
        ("Body/RightArm/Mesh", 3),
        ("Body/LeftLeg/Mesh", 4),
        ("Body/RightLeg/Mesh", 4),
    ];

    protected override void OnStart()
    {
        var looks = World.GetSystem<ZombieLooks>();
        Variant = variant >= 0 ? variant : looks.NextVariant(kind);
        var body = looks.Get(kind, Variant);
        foreach (var (path, part) in Parts)
        {
            var target = Owner.Find(path);
            var renderer = target?.GetComponent<MeshRenderer>();
            if (target == null || renderer == null)
                continue;
            // The painted meshes are in the part's own metres: undo the stand-in box's placement.
            target.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            target.Transform.LocalScale = System.Numerics.Vector3.One;
            renderer.Mesh = part switch { 0 => body.Torso, 1 => body.Head, 2 => body.LeftArm, 3 => body.RightArm, _ => body.Leg };
            renderer.Tint = Color.White;
            renderer.MaterialName = BodyMaterial;
            renderer.Material = null;
        }
    }
}

/// <summary>The zombie bodies a world has painted, by kind and variant, and whose turn is next.</summary>
public sealed class ZombieLooks : WorldSystem
{
    public const int VariantsPerKind = 12;

    private readonly Dictionary<(ZombieKind, int), ZombieBody> _bodies = new();
    private readonly int[] _next = new int[Enum.GetValues<ZombieKind>().Length];

    public int NextVariant(ZombieKind kind)
    {
        int i = (int)kind;
        int v = _next[i];
        _next[i] = (v + 1) % VariantsPerKind;
        return v;
    }

    /// <summary>The body of a kind and variant, painted on first use.</summary>
    public ZombieBody Get(ZombieKind kind, int variant)
    {
        variant = Math.Max(0, variant);
        if (!_bodies.TryGetValue((kind, variant), out var body))
            _bodies[(kind, variant)] = body = ZombieBodies.Create(kind, variant);
        return body;
    }
}
