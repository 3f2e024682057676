using System.Runtime.CompilerServices;
using Rotline.Engine;
using Rotline.Engine.Assets;
using Rotline.Game.Framework;

namespace Rotline.Game.Level;

/// <summary>Places one of the shooter framework's zombies where this object stands and passes its death on.</summary>
/// <remarks>
/// The framework builds its zombies in code, so level data places them through this component and binds
/// <see cref="onDeath"/> (to the level's EnemyKilled). The zombie is made in the creation step, as a root
/// object of its own so its bodies move freely, and goes when this object goes (the next level replaced it).
/// </remarks>
public sealed class ZombiePlacer : Component
{
    public ZombieKind kind = ZombieKind.Walker;

    /// <summary>Runs once, when the placed zombie dies.</summary>
    public CallList onDeath = new();

    // One template per kind and asset registry: every level copies it instead of building it again.
    private static readonly ConditionalWeakTable<AssetRegistry, Template[]> Templates = new();

    /// <summary>The placed zombie's root, or null before creation.</summary>
    public SceneObject? Zombie { get; private set; }

    protected override void OnCreate()
    {
        var byKind = Templates.GetValue(World.Assets, static _ => new Template[Enum.GetValues<ZombieKind>().Length]);
        int k = (int)kind;
        if ((uint)k >= (uint)byKind.Length)
        {
            World.Log.Warning($"ZombiePlacer on '{Name}': no zombie kind {k}; nothing is placed.");
            return;
        }
        var template = byKind[k] ??= FrameworkTemplates.Zombie(kind, World.Assets);
        Zombie = World.Instantiate(template, Transform.Position, Transform.Rotation);
        Zombie.GetComponent<NpcDamage>()?.AddDeathListener(() => onDeath.Invoke(this));
    }

    protected override void OnDestroy() => World.Destroy(Zombie);
}
