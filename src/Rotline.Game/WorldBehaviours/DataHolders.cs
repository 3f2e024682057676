using System.Numerics;
using Rotline.Engine;

namespace Rotline.Game.WorldBehaviours;

/// <summary>A surface's material, for choosing an impact effect.</summary>
public enum MaterialTypeEnum
{
    Plaster = 0,
    Metall = 1,
    Folliage = 2,
    Rock = 3,
    Wood = 4,
    Brick = 5,
    Concrete = 6,
    Dirt = 7,
    Glass = 8,
    Water = 9,
}

/// <summary>Tags a surface with its material.</summary>
public sealed class MaterialType : Component
{
    public MaterialTypeEnum TypeOfMaterial;
}

/// <summary>Camera and weapon offsets an animation drives, for the view and weapon to read.</summary>
public sealed class CamAndWeapAnims : Component
{
    public Vector3 camPosAnim;
    public Vector3 camAngleAnim;
    public Vector3 weapPosAnim;
    public Vector3 weapAngleAnim;
}

/// <summary>One effect of the effects showcase: what it is called and where it plays.</summary>
public sealed class ParticleExamples
{
    public string title = "";
    public string description = "";
    public bool isWeaponEffect;
    public SceneObject? particleSystemGO;
    public Vector3 particlePosition;
    public Vector3 particleRotation;
}

/// <summary>Settings for scattering a template over the ground; no behaviour of its own.</summary>
public sealed class TerrainRand : Component
{
    public Template? template;
    public int count = 1000;
    public float randomRotationX;
    public float randomRotationY;
    public float randomRotationZ;
}

/// <summary>The scale an effect was made at, copied at start.</summary>
public sealed class FPSParticleSystemScaler : Component
{
    public float particlesScale = 1f;
    public float oldScale;

    protected override void OnStart() => oldScale = particlesScale;
}

/// <summary>Settings of the on-screen touch controls: a switch to turn them off and a hotkey; no behaviour of its own.</summary>
public sealed class TouchControlsSettings : Component
{
    public bool disableTouchControls;
    public Key hotkey = Key.F12;
}

/// <summary>A placeholder for experience; no behaviour.</summary>
public sealed class XPController : Component;
