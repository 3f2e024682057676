using Rotline.Engine;

namespace Rotline.Framework;

public enum ZombieKind
{
    Walker,
    Runner,
    Brute,
}

/// <summary>The framework's templates in the content folder and the weapon numbers of its player rig.</summary>
public static class FrameworkContent
{
    public const string PlayerRig = "framework/player";
    public const string Walker = "framework/zombies/walker";
    public const string Runner = "framework/zombies/runner";
    public const string Brute = "framework/zombies/brute";

    // The weapon numbers of the player rig's weapons.
    public const int KnifeNumber = 0;
    public const int PistolNumber = 1;
    public const int RifleNumber = 2;
    public const int ShotgunNumber = 3;

    public static string ZombiePath(ZombieKind kind) => kind switch
    {
        ZombieKind.Runner => Runner,
        ZombieKind.Brute => Brute,
        _ => Walker,
    };
}
