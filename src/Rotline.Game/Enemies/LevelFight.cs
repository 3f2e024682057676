using Rotline.Engine;
using Rotline.Framework;
using Rotline.Game.Level;

namespace Rotline.Game.Enemies;

/// <summary>How hard one level's zombies fight: their blows, their pace and how many may attack the player at once.</summary>
/// <remarks>
/// Sits on the level content object beside its <see cref="LevelController"/>; the campaign ramps it from a
/// gentle first level to the full fight of the last ones. A zombie takes its level's values when it starts
/// (placed in the level or spawned by one of its groups); the player takes the cap on attackers when play
/// begins. A level without one fights at the templates' own values, with no cap.
/// </remarks>
public sealed class LevelFight : Component
{
    /// <summary>Factor on a zombie's damage per blow.</summary>
    public float blowScale = 1f;

    /// <summary>Factor on the seconds from one of a zombie's attacks to the next.</summary>
    public float attackIntervalScale = 1f;

    /// <summary>Zombies that may be attacking the player at once; 0 for no cap.</summary>
    public int maxAttackers;

    // A value out of range is a slip in the data: the level fights at the templates' own values instead.
    private float BlowScale => blowScale is >= 0f and <= 10f ? blowScale : 1f;

    private float IntervalScale => attackIntervalScale is >= 0.1f and <= 10f ? attackIntervalScale : 1f;

    private int MaxAttackers => Math.Max(0, maxAttackers);

    protected override void OnStart()
    {
        if (BlowScale != blowScale || IntervalScale != attackIntervalScale || MaxAttackers != maxAttackers)
            World.Log.Warning($"LevelFight on '{Name}': blowScale {blowScale}, attackIntervalScale {attackIntervalScale} or maxAttackers {maxAttackers} is out of range; " +
                              $"{BlowScale}, {IntervalScale} and {MaxAttackers} are used.");
    }

    /// <summary>The fight settings of <paramref name="level"/>'s content, or null when it has none.</summary>
    public static LevelFight? Of(LevelController? level) =>
        level != null && Component.IsLive(level) ? level.GetComponent<LevelFight>() : null;

    /// <summary>Play begins on the level: the player's cap on attackers is the level's, and no attack starts for <paramref name="grace"/> s.</summary>
    public static void BeginFor(LevelController level, PlayerCharacter player, float grace)
    {
        player.maxAttackers = Of(level)?.MaxAttackers ?? 0;
        player.SpareFromAttacks(grace);
    }

    /// <summary>A zombie of <paramref name="level"/> starts: its blows and pace become the level's.</summary>
    public static void Arm(NpcController zombie, LevelController? level)
    {
        if (Of(level) is not { } fight)
            return;
        zombie.attackDamage *= fight.BlowScale;
        zombie.attackInterval *= fight.IntervalScale;
    }
}
