using Rotline.Engine.Physics;

namespace Rotline.Framework;

/// <summary>Physics layers the framework puts its objects on.</summary>
public static class FrameworkLayers
{
    public const int Default = 0;
    public const int Player = 8;
    public const int Npc = 9;
    public const int Pickup = 10;

    /// <summary>What shots and the use ray can hit: everything but the player's own capsule.</summary>
    public const int ShotMask = PhysicsWorld.AllLayers & ~(1 << Player);

    /// <summary>What blood stains land on: the world, not the player, zombies or loot.</summary>
    public const int GroundMask = PhysicsWorld.AllLayers & ~(1 << Player) & ~(1 << Npc) & ~(1 << Pickup);
}

/// <summary>Tags and animation parameters of the framework's objects.</summary>
public static class FrameworkTags
{
    public const string Player = "Player";
    public const string MainCamera = Rotline.Engine.Rendering.Camera.MainCameraTag;
    public const string Usable = "Usable";
    public const string Flesh = "Flesh";
    public const string Weapon = "Weapon";

    /// <summary>Animator float: the speed the NPC moves at.</summary>
    public const string SpeedParameter = "Speed";

    /// <summary>Animator bool: the NPC is walking or running.</summary>
    public const string MovingParameter = "Moving";

    /// <summary>Animator trigger: an attack swing starts.</summary>
    public const string AttackParameter = "Attack";

    /// <summary>Animator bool: a leg is broken; the NPC limps for the rest of its life.</summary>
    public const string LegBrokenParameter = "LegBreaked";

    /// <summary>Animator bool: the NPC has died.</summary>
    public const string DeadParameter = "Dead";
}
