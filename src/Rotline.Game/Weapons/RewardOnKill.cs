/*
 * Turns an enemy's flags into loot requests: the spawner is looked up once at start, and each kind
 * whose flag is set is then requested from it separately, at one shared point.
 */
using System.Numerics;
using Rotline.Engine;

namespace Rotline.Game.Weapons;

/// <summary>An enemy's loot: the kinds it drops two units above itself when <see cref="KillReward"/> runs (the templates bind it to the death event).</summary>
public sealed class RewardOnKill : Component
{
    /// <summary>
    /// Applies per kind, not in total: 2 with Food and Money set requests two of each, and 0 makes
    /// nothing.
    /// </summary>
    public int amount = 1;
    public bool paidWeapons;
    public bool freeWeapons;
    public bool freeAmo;
    public bool PaidAmo;
    public bool consumeAble;
    public bool Food;
    public bool Money;
    public bool Thirst;
    private InstantiatingObjects? instantiatingObjects;
    public bool addForce;

    protected override void OnStart() => instantiatingObjects = World.FindFirst<InstantiatingObjects>();

    public void KillReward()
    {
        var spawner = instantiatingObjects;
        // With no spawner found at start, or one no longer live, the kill silently drops nothing.
        if (spawner == null || !Component.IsLive(spawner))
            return;
        var at = Transform.Position + new Vector3(0f, 2f, 0f);
        if (PaidAmo) spawner.InstantiatePaidAmo(amount, at, addForce);
        if (consumeAble) spawner.InstantiateConsumeAble(amount, at, addForce);
        if (freeAmo) spawner.InstantiateFreeAmo(amount, at, addForce);
        if (freeWeapons) spawner.InstantiateFreeWeapon(amount, at, addForce);
        if (paidWeapons) spawner.InstantiatePaidWeapon(amount, at, addForce);
        if (Food) spawner.InstantiateFood(amount, at, addForce);
        if (Money) spawner.InstantiateMoney(amount, at, addForce);
        // No id is passed, so each drink is drawn at random.
        if (Thirst) spawner.InstantiateThirstItemsRandom(amount, at, addForce);
    }
}
