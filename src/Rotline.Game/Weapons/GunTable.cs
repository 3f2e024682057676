using Rotline.Engine;

namespace Rotline.Game.Weapons;

/// <summary>One of the menu's guns: its statistics as the gun screen shows them, and the framework weapon it is in a level.</summary>
/// <param name="Rds">Seconds between shots as shown (the rate bar shows 0.075 / Rds).</param>
/// <param name="FrameworkWeapon">The player's weapon that carries it: 1 pistol, 2 rifle, 3 shotgun.</param>
public readonly record struct GunStats(string Name, int Damage, int Range, float Rds, int HeadShot, int FrameworkWeapon, int ClipSize, float FireIntervalScale)
{
    /// <summary>The rate bar's value, in 32-bit float arithmetic.</summary>
    public float RateBar => 0.075f / Rds;

    /// <summary>Metres the shot reaches in a level: ten per point of range, within what a level's view holds.</summary>
    public float RangeMetres => Math.Clamp(Range * 10f, 20f, 200f);

    /// <summary>Seconds between shots in a level.</summary>
    public float FireInterval => Rds * FireIntervalScale;

    /// <summary>The finish of its model in a level: plain, brass or blued by tier, so the three of a family look apart.</summary>
    public Color Tint => (Tier) switch
    {
        1 => new Color(1f, 0.82f, 0.5f),
        2 => new Color(0.55f, 0.62f, 0.78f),
        _ => Color.White,
    };

    /// <summary>0, 1 or 2: the place of the gun within its family of three.</summary>
    public int Tier { get; init; }

    /// <summary>The sound of its shot: the sub-machine guns fire pistol rounds.</summary>
    public string FireSound { get; init; } = "Shot.Pistol";
}

/// <summary>The fifteen guns of the gun screen, by gun number: the one source of their statistics.</summary>
public static class GunTable
{
    public const int Count = 15;

    // Pistols fire at 2.5 times their shown interval, shotguns pump at 8 times: the shown numbers are a
    // rate scale for the bar, the multiples keep each family's feel.
    private static readonly GunStats[] Guns =
    [
        new("GLOCK", 35, 5, 0.09f, 0, 1, 12, 2.5f) { Tier = 0, FireSound = "Shot.Pistol" },
        new("GLOCK II", 45, 6, 0.09f, 0, 1, 15, 2.5f) { Tier = 1, FireSound = "Shot.Pistol" },
        new("GLOCK III", 55, 7, 0.09f, 0, 1, 17, 2.5f) { Tier = 2, FireSound = "Shot.Pistol" },
        new("SHOTGUN", 20, 6, 0.097f, 0, 3, 6, 8f) { Tier = 0, FireSound = "Shot.Shotgun" },
        new("SHOTGUN II", 25, 7, 0.097f, 0, 3, 7, 8f) { Tier = 1, FireSound = "Shot.Shotgun" },
        new("SHOTGUN III", 30, 8, 0.097f, 0, 3, 8, 8f) { Tier = 2, FireSound = "Shot.Shotgun" },
        new("MP5", 42, 8, 0.101f, 0, 2, 30, 1f) { Tier = 0, FireSound = "Shot.Pistol" },
        new("MP5 II", 56, 9, 0.101f, 0, 2, 32, 1f) { Tier = 1, FireSound = "Shot.Pistol" },
        new("MP5 III", 67, 10, 0.101f, 0, 2, 35, 1f) { Tier = 2, FireSound = "Shot.Pistol" },
        new("M4", 30, 7, 0.075f, 0, 2, 30, 1f) { Tier = 0, FireSound = "Shot.Rifle" },
        new("M4 II", 35, 8, 0.08f, 0, 2, 30, 1f) { Tier = 1, FireSound = "Shot.Rifle" },
        new("M4 III", 40, 90, 0.085f, 0, 2, 30, 1f) { Tier = 2, FireSound = "Shot.Rifle" },
        new("AK47", 35, 9, 0.101f, 0, 2, 30, 1f) { Tier = 0, FireSound = "Shot.Rifle" },
        new("AK47 II", 46, 10, 0.101f, 0, 2, 30, 1f) { Tier = 1, FireSound = "Shot.Rifle" },
        new("AK47 III", 59, 11, 0.101f, 0, 2, 30, 1f) { Tier = 2, FireSound = "Shot.Rifle" },
    ];

    public static bool TryGet(int gunNo, out GunStats stats)
    {
        if ((uint)gunNo < (uint)Guns.Length)
        {
            stats = Guns[gunNo];
            return true;
        }
        stats = default;
        return false;
    }
}
