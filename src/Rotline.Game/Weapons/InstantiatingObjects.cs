using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Physics;

namespace Rotline.Game.Weapons;

/// <summary>The gameplay scene's loot spawner: makes weapons, ammunition, consumables, drinks, food, money and grenades on request.</summary>
/// <remarks>
/// Each operation makes <c>count</c> objects at one point, each from a template drawn anew from its kind's
/// array, optionally nudged upwards by <see cref="force"/>. What they do when picked up is the templates'.
/// A request it cannot serve (no templates of the kind, an id outside the drinks, a negative count) is
/// skipped with a warning. Nothing is remembered: the objects belong to the scene.
/// </remarks>
public sealed class InstantiatingObjects : Component
{
    public Template?[] paidWeapons = [];
    public Template?[] freeWeapons = [];
    public Template?[] freeAmo = [];
    public Template?[] PaidAmo = [];
    public Template?[] consumeAble = [];
    public Template?[] thirstItems = [];
    public Template?[] Food = [];
    public Template?[] Money = [];
    public Template?[] Gernades = [];
    public float force = 2f;

    /// <summary>Objects one request makes at most; a larger count is cut down with a warning.</summary>
    public const int MaxPerRequest = 100;

    public void InstantiatePaidWeapon(int count, Vector3 positionInstantiate, bool addForceFlag) =>
        Spawn(nameof(paidWeapons), paidWeapons, count, positionInstantiate, addForceFlag);

    public void InstantiateFreeWeapon(int count, Vector3 positionInstantiate, bool addForceFlag) =>
        Spawn(nameof(freeWeapons), freeWeapons, count, positionInstantiate, addForceFlag);

    public void InstantiatePaidAmo(int count, Vector3 positionInstantiate, bool addForceFlag) =>
        Spawn(nameof(PaidAmo), PaidAmo, count, positionInstantiate, addForceFlag);

    public void InstantiateFreeAmo(int count, Vector3 positionInstantiate, bool addForceFlag) =>
        Spawn(nameof(freeAmo), freeAmo, count, positionInstantiate, addForceFlag);

    public void InstantiateConsumeAble(int count, Vector3 positionInstantiate, bool addForceFlag) =>
        Spawn(nameof(consumeAble), consumeAble, count, positionInstantiate, addForceFlag);

    /// <summary>Makes <paramref name="count"/> drinks, all of element <paramref name="id"/> (the shop's drink).</summary>
    public void InstantiateThirstItems(int count, Vector3 positionInstantiate, bool addForceFlag, int id) =>
        Spawn(nameof(thirstItems), thirstItems, count, positionInstantiate, addForceFlag, id);

    public void InstantiateThirstItemsRandom(int count, Vector3 positionInstantiate, bool addForceFlag) =>
        Spawn(nameof(thirstItems), thirstItems, count, positionInstantiate, addForceFlag);

    public void InstantiateFood(int count, Vector3 positionInstantiate, bool addForceFlag) =>
        Spawn(nameof(Food), Food, count, positionInstantiate, addForceFlag);

    public void InstantiateMoney(int count, Vector3 positionInstantiate, bool addForceFlag) =>
        Spawn(nameof(Money), Money, count, positionInstantiate, addForceFlag);

    public void InstantiateGernades(int count, Vector3 positionInstantiate, bool addForceFlag) =>
        Spawn(nameof(Gernades), Gernades, count, positionInstantiate, addForceFlag);

    private void Spawn(string kind, Template?[]? templates, int count, Vector3 at, bool addForceFlag, int? id = null)
    {
        if (count == 0)
            return;
        if (count < 0 || templates == null || templates.Length == 0 || id < 0 || id >= templates.Length || !IsFinite(at))
        {
            World.Log.Warning($"InstantiatingObjects on '{Name}': cannot make {count} of {kind} (templates: {templates?.Length ?? 0}{(id != null ? $", id {id}" : "")}) at {at}; skipped.");
            return;
        }
        if (count > MaxPerRequest)
        {
            World.Log.Warning($"InstantiatingObjects on '{Name}': {count} of {kind} asked for at once; {MaxPerRequest} are made.");
            count = MaxPerRequest;
        }
        float toss = float.IsFinite(force) ? force : 0f;
        for (int i = 0; i < count; i++)
        {
            var template = templates[id ?? World.Random.Range(0, templates.Length)];
            if (template == null)
            {
                World.Log.Warning($"InstantiatingObjects on '{Name}': an empty entry in {kind}; skipped.");
                continue;
            }
            var made = World.Instantiate(template, at, Quaternion.Identity);
            if (addForceFlag && made.GetComponent<RigidBody>() is { IsInSimulation: true } body)
                body.AddForce(made.Transform.Up * toss, ForceKind.Continuous);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
