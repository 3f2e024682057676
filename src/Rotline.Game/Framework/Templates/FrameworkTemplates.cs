/*
 * Builds the framework's ready-made objects in code: the player with its camera, weapons and HUD,
 * the zombies, and the things to pick up. The public methods each grow a detached tree of scene
 * objects, set the links between its components, and hand the root to Template.FromDetached under
 * a "framework/" name. The private builders in the middle make one weapon, body part, HUD or loot
 * box, and they rest on the small helpers at the end, which parent an object and give it a mesh,
 * image, text or sound. Components refer to each other directly, so a component must exist before
 * another is given it, and the links are set before the tree is handed over.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.Assets;
using Rotline.Engine.Audio;
using Rotline.Engine.Navigation;
using Rotline.Engine.Physics;
using Rotline.Engine.Rendering;
using Rotline.Engine.UI;
using Camera = Rotline.Engine.Rendering.Camera;

namespace Rotline.Game.Framework;

public enum ZombieKind
{
    Walker,
    Runner,
    Brute,
}

/// <summary>The framework's object templates, built in code: the player rig, zombies of three kinds and loot.</summary>
/// <remarks>
/// Sounds come from <c>assets</c> by the sound bank's names when given (a world's registry); without it the
/// templates are silent, which suits tests. Shapes and bodies carry a <see cref="PhysicsSetup"/> so copies keep them.
/// </remarks>
public static class FrameworkTemplates
{
    /// <summary>
    /// These numbers go into weaponNumber and choose the case in Gun. PlayerRig also adds the
    /// weapons to weaponOrder in this order, so a weapon's number equals its index in that list;
    /// keep the two in step when adding one.
    /// </summary>
    public const int KnifeNumber = 0;
    public const int PistolNumber = 1;
    public const int RifleNumber = 2;
    public const int ShotgunNumber = 3;

    // ----- the player -----

    /// <summary>The player: a capsule walker tagged "Player", the main camera with its control, the weapons and the HUD.</summary>
    public static Template PlayerRig(AssetRegistry? assets = null)
    {
        var root = new SceneObject("Player") { Tag = FrameworkTags.Player, Layer = FrameworkLayers.Player };
        root.AddComponent(new CharacterController());
        var walker = new FpsWalker
        {
            footsteps = Clips(assets, "Footstep1", "Footstep2", "Footstep3", "Footstep4"),
        };
        root.AddComponent(walker);
        var player = new FpsPlayer
        {
            painSound = Clip(assets, "Hit2"),
            dieSound = Clip(assets, "Groan3"),
            drownSound = Clip(assets, "Groan3"),
            healSound = Clip(assets, "Coin"),
            eatSound = Clip(assets, "Click"),
            drinkSound = Clip(assets, "Click"),
        };
        root.AddComponent(player);

        // The eye sits 1.62 above the root's origin. The weapons hang below the camera rather than
        // the root, so they turn with the view.
        var cameraObj = Child(root, "Main Camera", new Vector3(0, 1.62f, 0));
        cameraObj.Tag = FrameworkTags.MainCamera;
        cameraObj.AddComponent(new Camera { FieldOfView = 70f, NearPlane = 0.05f, FarPlane = 400f });
        cameraObj.AddComponent(new AudioListener());
        var control = new CameraControl { playerObj = root };
        cameraObj.AddComponent(control);

        var weaponRoot = Child(cameraObj, "Weapons", Vector3.Zero);
        var inventory = new WeaponInventory { player = player, cameraControl = control, switchSound = Clip(assets, "Click") };
        weaponRoot.AddComponent(inventory);
        control.weaponObj = weaponRoot;
        // The order matters: each weapon lands at the index equal to its number, knife 0 up to
        // shotgun 3. Only the knife and the pistol start owned; the rifle and shotgun are already
        // in the rig but not yet the player's.
        inventory.weaponOrder.Add(Knife(weaponRoot, assets));
        inventory.weaponOrder.Add(Gun(weaponRoot, assets, PistolNumber, "Pistol", owned: true));
        inventory.weaponOrder.Add(Gun(weaponRoot, assets, RifleNumber, "Rifle", owned: false));
        inventory.weaponOrder.Add(Gun(weaponRoot, assets, ShotgunNumber, "Shotgun", owned: false));
        // 1 is the pistol, both as list index and as weapon number, and it is the one gun that
        // starts owned.
        inventory.currentWeapon = 1;

        // These links can only be set now, since the control and the walker are made separately
        // from the player. BuildHud also writes into player, so it too must run before the tree
        // becomes a template.
        player.cameraControl = control;
        player.walker = walker;
        BuildHud(root, player);
        return Template.FromDetached(root, "framework/player");
    }

    private static SceneObject Knife(SceneObject weaponRoot, AssetRegistry? assets)
    {
        var obj = Child(weaponRoot, "Knife", new Vector3(0.28f, -0.26f, -0.42f));
        obj.Tag = FrameworkTags.Weapon;
        // Each weapon starts inactive, the current one included, so showing the selected weapon is
        // left to the running game.
        obj.SetActive(false);
        // With ammo, maxAmmo, clipSize and bulletsLeft all 0 the knife has no rounds to spend. It
        // sets meleeSwingDelay, which the guns leave at its default, and it can neither be dropped
        // nor counted toward the total.
        obj.AddComponent(new WeaponBehavior
        {
            weaponNumber = KnifeNumber,
            displayName = "Knife",
            owned = true,
            droppable = false,
            countsTowardTotal = false,
            meleeSwingDelay = 0.18f,
            fireRate = 0.5f,
            damage = 55f,
            range = 2.2f,
            ammo = 0,
            maxAmmo = 0,
            clipSize = 0,
            bulletsLeft = 0,
            fireSound = Clip(assets, "Click"),
        });
        Model(obj, "Handle", PrimitiveKind.Box, new Vector3(0, 0, 0.05f), new Vector3(0.035f, 0.04f, 0.12f), "Wood");
        Model(obj, "Blade", PrimitiveKind.Box, new Vector3(0, 0.005f, -0.12f), new Vector3(0.012f, 0.035f, 0.22f), "Metal");
        return obj;
    }

    /// <summary>
    /// Builds one gun under the weapon root. The switch fills in the figures, the fire sound and
    /// the parts peculiar to the gun, and sets length, from which the shared code after it places
    /// the barrel and the muzzle.
    /// </summary>
    private static SceneObject Gun(SceneObject weaponRoot, AssetRegistry? assets, int number, string name, bool owned)
    {
        var obj = Child(weaponRoot, name, new Vector3(0.24f, -0.22f, -0.42f));
        obj.Tag = FrameworkTags.Weapon;
        obj.SetActive(false);
        var w = new WeaponBehavior { weaponNumber = number, displayName = name, owned = owned, emptySound = Clip(assets, "Empty"), reloadSound = Clip(assets, "Reload") };
        // Has no starting value on purpose of use: each case must assign it, and the compiler
        // rejects a new case that forgets.
        float length;
        switch (number)
        {
            // The spare rounds come in whole clips: 48 is four clips of 12 here, 90 is three of 30
            // for the rifle, and 24 is four of 6 for the shotgun.
            case PistolNumber:
                (w.damage, w.fireRate, w.spread, w.clipSize, w.ammo, w.maxAmmo, w.recoil, w.reloadTime) = (34f, 0.22f, 0.8f, 12, 48, 120, 2.2f, 1.2f);
                w.fireSound = Clip(assets, "Shot.Pistol");
                length = 0.2f;
                Model(obj, "Grip", PrimitiveKind.Box, new Vector3(0, -0.07f, 0.04f), new Vector3(0.04f, 0.12f, 0.05f), "Metal");
                break;
            case RifleNumber:
                (w.damage, w.fireRate, w.spread, w.clipSize, w.ammo, w.maxAmmo, w.recoil, w.reloadTime) = (28f, 0.1f, 1.6f, 30, 90, 240, 1.1f, 1.8f);
                // Set for the rifle alone; the other two guns keep the component's default.
                w.automatic = true;
                w.fireSound = Clip(assets, "Shot.Rifle");
                length = 0.55f;
                Model(obj, "Stock", PrimitiveKind.Box, new Vector3(0, -0.03f, 0.2f), new Vector3(0.05f, 0.09f, 0.22f), "Wood");
                Model(obj, "Magazine", PrimitiveKind.Box, new Vector3(0, -0.09f, -0.08f), new Vector3(0.035f, 0.12f, 0.06f), "Metal");
                break;
            // The shotgun has no case of its own, so a number other than the pistol's or rifle's
            // also ends up with these figures.
            default:
                (w.damage, w.fireRate, w.spread, w.clipSize, w.ammo, w.maxAmmo, w.recoil, w.reloadTime) = (13f, 0.8f, 5f, 6, 24, 60, 5f, 2.2f);
                w.pelletsPerShot = 8;
                w.force = 1.2f;
                w.fireSound = Clip(assets, "Shot.Shotgun");
                length = 0.6f;
                Model(obj, "Stock", PrimitiveKind.Box, new Vector3(0, -0.04f, 0.22f), new Vector3(0.06f, 0.1f, 0.24f), "Wood");
                break;
        }
        // The gun starts with a full clip on top of its spare ammo, so the pistol has 12 loaded
        // and 48 more. This must follow the switch, which sets clipSize.
        w.bulletsLeft = w.clipSize;
        // The gun points along negative Z. The centre is placed so that the rear end stays at 0.05
        // whatever the length: for the pistol, 0.2 long, the centre is -0.05 and the barrel runs
        // from 0.05 to -0.15.
        Model(obj, "Barrel", PrimitiveKind.Box, new Vector3(0, 0, -length / 2f + 0.05f), new Vector3(0.05f, 0.06f, length), "Metal");
        // The muzzle lies 0.02 beyond the front of the barrel: at -0.17 for the pistol, whose
        // barrel ends at -0.15. It is a child of the gun and not of the barrel, so it does not
        // inherit the barrel's stretched scale.
        var muzzle = Child(obj, "Muzzle", new Vector3(0, 0.01f, -length + 0.03f));
        var flash = new ParticleSystem();
        flash.ApplyEffect(ParticleEffect.MuzzleFlash);
        muzzle.AddComponent(flash);
        var light = new Light { Kind = LightKind.Point, Color = new Color(1f, 0.8f, 0.45f), Intensity = 2.5f, Range = 7f };
        // The light starts off, as it should show only with a shot; the weapon gets a reference to
        // it below so that it can switch it.
        light.Enabled = false;
        muzzle.AddComponent(light);
        w.muzzleFlash = flash;
        w.muzzleLight = light;
        obj.AddComponent(w);
        return obj;
    }

    /// <summary>
    /// Makes the HUD's elements from back to front: bar backs before bars, shadows before their
    /// texts, and the two full-screen images last. A new element belongs at the place in this order
    /// where it should be drawn. The elements that change in play are stored in the hud or the
    /// player as they are made.
    /// </summary>
    private static void BuildHud(SceneObject root, FpsPlayer player)
    {
        var canvas = Child(root, "HUD", Vector3.Zero);
        // The canvas takes no pointer input, and the images made by UiImage do not catch it
        // either, so the HUD does not get in the way of clicks.
        canvas.AddComponent(new Canvas { drawOrder = 100, receivesPointer = false });
        var hud = new PlayerHud { player = player };
        canvas.AddComponent(hud);

        // Two thin bars, 14 by 2 and 2 by 14, share the screen's centre and together form a plus
        // sign.
        UiImage(canvas, "Crosshair H", UiFactory.At(new Vector2(0.5f, 0.5f), new Vector2(14, 2)), new Color(1, 1, 1, 0.8f));
        UiImage(canvas, "Crosshair V", UiFactory.At(new Vector2(0.5f, 0.5f), new Vector2(2, 14)), new Color(1, 1, 1, 0.8f));

        var barBack = new Color(0, 0, 0, 0.45f);
        // Anchor (0, 1) is the lower left corner, and Y grows downward, so negative offsets go up.
        // The offsets stack the column with gaps: the thirst bar stands at 36 and is 8 high,
        // ending at 44, below the hunger bar at 50. Each back has the same rectangle as its bar
        // and shows wherever the bar does not cover it, so move the two together.
        UiImage(canvas, "Health Back", UiFactory.At(new Vector2(0, 1), new Vector2(220, 14), new Vector2(24, -70), new Vector2(0, 1)), barBack);
        hud.healthBar = UiImage(canvas, "Health Bar", UiFactory.At(new Vector2(0, 1), new Vector2(220, 14), new Vector2(24, -70), new Vector2(0, 1)), new Color(0.8f, 0.15f, 0.12f, 0.9f));
        UiImage(canvas, "Hunger Back", UiFactory.At(new Vector2(0, 1), new Vector2(220, 8), new Vector2(24, -50), new Vector2(0, 1)), barBack);
        hud.hungerBar = UiImage(canvas, "Hunger Bar", UiFactory.At(new Vector2(0, 1), new Vector2(220, 8), new Vector2(24, -50), new Vector2(0, 1)), new Color(0.85f, 0.6f, 0.2f, 0.9f));
        UiImage(canvas, "Thirst Back", UiFactory.At(new Vector2(0, 1), new Vector2(220, 8), new Vector2(24, -36), new Vector2(0, 1)), barBack);
        hud.thirstBar = UiImage(canvas, "Thirst Bar", UiFactory.At(new Vector2(0, 1), new Vector2(220, 8), new Vector2(24, -36), new Vector2(0, 1)), new Color(0.25f, 0.55f, 0.95f, 0.9f));
        hud.healthText = UiText(canvas, "Health", UiFactory.At(new Vector2(0, 1), new Vector2(200, 30), new Vector2(24, -92), new Vector2(0, 1)), 26f, TextAlign.Left);
        // Mirrors the health column in the lower right corner: anchored at (1, 1), set in by the
        // same 24 and aligned right, so a longer text grows leftward.
        hud.ammoText = UiText(canvas, "Ammo", UiFactory.At(new Vector2(1, 1), new Vector2(360, 40), new Vector2(-24, -30), new Vector2(1, 1)), 28f, TextAlign.Right);
        // The positive Y offset puts the hint 60 below the centre, clear of the crosshair.
        hud.hintText = UiText(canvas, "Hint", UiFactory.At(new Vector2(0.5f, 0.5f), new Vector2(500, 30), new Vector2(0, 60)), 22f, TextAlign.Center);

        // The wave game type's counters, each over its shadow; the player shows them for that game type only.
        var shadow = new Color(0, 0, 0, 0.7f);
        // The shadow is the same text moved 2 right and 2 down, so a change of wording must be
        // made to both. The player keeps the Owner objects and not the Text components, because it
        // switches whole objects on and off.
        player.waveTextShadow = UiText(canvas, "Wave Shadow", UiFactory.At(new Vector2(0.5f, 0), new Vector2(300, 40), new Vector2(2, 32)), 32f, TextAlign.Center, shadow, "Wave 1").Owner;
        player.waveText = UiText(canvas, "Wave", UiFactory.At(new Vector2(0.5f, 0), new Vector2(300, 40), new Vector2(0, 30)), 32f, TextAlign.Center, null, "Wave 1").Owner;
        player.warmupTextShadow = UiText(canvas, "Warmup Shadow", UiFactory.At(new Vector2(0.5f, 0), new Vector2(300, 30), new Vector2(2, 72)), 24f, TextAlign.Center, shadow, "Get ready").Owner;
        player.warmupText = UiText(canvas, "Warmup", UiFactory.At(new Vector2(0.5f, 0), new Vector2(300, 30), new Vector2(0, 70)), 24f, TextAlign.Center, null, "Get ready").Owner;
        // Shadows are switched off along with their texts, or they would stay on screen alone.
        foreach (var o in new[] { player.waveText, player.waveTextShadow, player.warmupText, player.warmupTextShadow })
            o!.SetActive(false);

        // Covers the whole screen but starts with alpha 0, so nothing shows until the alpha is
        // raised. The indicator sits on the image's own object and holds the image it works on.
        var hit = UiImage(canvas, "Hit Flash", UiFactory.Fill(), new Color(0.7f, 0f, 0f, 0f));
        var indicator = new HitIndicator { image = hit };
        hit.Owner.AddComponent(indicator);
        player.hitIndicator = indicator;

        // Made last so that it covers the rest of the HUD, the hit flash included. Like the flash,
        // it starts fully transparent.
        var fadeImage = UiImage(canvas, "Fade", UiFactory.Fill(), new Color(0f, 0f, 0f, 0f));
        var fade = new ScreenFade { image = fadeImage };
        fadeImage.Owner.AddComponent(fade);
        player.levelFade = fade;
    }

    // ----- zombies -----

    /// <summary>A zombie of <paramref name="kind"/>: brain, hit points, navigation agent and six body parts, each its own collider and body.</summary>
    public static Template Zombie(ZombieKind kind, AssetRegistry? assets = null)
    {
        // Scale enlarges the whole body evenly, while width thickens only the torso and limbs on
        // top of that. A brute's torso is thus 1.3 times as tall as a walker's but 1.3 * 1.3 =
        // 1.69 times as wide. The last case serves the walker and any kind without a case of its
        // own.
        var (hp, walk, run, damage, scale, tint, width) = kind switch
        {
            ZombieKind.Runner => (70f, 1.3f, 4.6f, 8f, 0.95f, new Color(0.85f, 0.85f, 0.75f), 0.85f),
            ZombieKind.Brute => (260f, 0.8f, 2.2f, 25f, 1.3f, new Color(0.55f, 0.6f, 0.5f), 1.3f),
            _ => (100f, 1.0f, 2.7f, 12f, 1f, Color.White, 1f),
        };
        var root = new SceneObject("Zombie " + kind) { Layer = FrameworkLayers.Npc };
        // Scale is applied to the Body child and not to this root, so the radius has to include it
        // here: 0.35 for a walker, about 0.28 for a runner and 0.59 for a brute.
        root.AddComponent(new NavAgent { Radius = 0.35f * width * scale, Acceleration = 10f, AngularSpeed = 300f });
        // The Max keeps a small zombie's reach from shrinking: walker and runner both get 1.5, and
        // the brute gets 1.5 * 1.235, about 1.85. Damage divided by interval gives 8 a second for
        // the runner, about 8.6 for the walker and 12.5 for the brute, so the slow brute still
        // hits hardest over time.
        var controller = new NpcController
        {
            walkSpeed = walk,
            runSpeed = run,
            attackDamage = damage,
            attackRange = 1.5f * MathF.Max(1f, scale * 0.95f),
            attackInterval = kind == ZombieKind.Runner ? 1.0f : kind == ZombieKind.Brute ? 2.0f : 1.4f,
            groanSounds = Clips(assets, "Groan1", "Groan2", "Groan3"),
            attackSound = Clip(assets, "Hit1"),
        };
        root.AddComponent(controller);
        root.AddComponent(new NpcDamage { hitPoints = hp, hurtSound = Clip(assets, "Hit3"), dieSound = Clip(assets, "Groan2") });
        var animator = new Animator();
        // The names from FrameworkTags are shared constants, but the last two are plain strings,
        // so code that uses them must spell them exactly so, "LegBreaked" included.
        foreach (var (name, type) in new[]
                 {
                     (FrameworkTags.SpeedParameter, ParameterKind.Float), (FrameworkTags.MovingParameter, ParameterKind.Bool),
                     (FrameworkTags.AttackParameter, ParameterKind.Trigger), (FrameworkTags.DeadParameter, ParameterKind.Bool),
                     ("AnimState", ParameterKind.Int), ("LegBreaked", ParameterKind.Bool),
                 })
            animator.AddParameter(name, type);
        root.AddComponent(animator);

        // The parts hang from this scaled child, so the sizes and positions below are a walker's,
        // and the root with its agent stays unscaled.
        var body = Child(root, "Body", Vector3.Zero);
        body.Transform.LocalScale = new Vector3(scale);
        var swing = new LimbSwing();
        body.AddComponent(swing);
        string skin = "ZombieSkin", cloth = "Cloth";
        float w = width;
        // Each part gets a joint, a box size and the box's centre relative to the joint, then its
        // damage multiplier and mass. An arm's joint is at 1.45 with the centre 0.29 below, so the
        // box spans 1.47 down to 0.85 and turning the part swings it from the shoulder. A leg
        // reaches from 0.89 to 0.01, just above the ground.
        Part(body, controller, "Torso", new Vector3(0, 1.2f, 0), new Vector3(0.46f * w, 0.62f, 0.26f * w), Vector3.Zero, 1f, 14f, cloth, tint);
        // The head has the highest multiplier, 3 against the torso's 1, the arms' 0.8 and the
        // legs' 0.7. Its size leaves out the width, so a brute's head grows only with scale.
        Part(body, controller, "Head", new Vector3(0, 1.62f, 0), new Vector3(0.26f, 0.28f, 0.26f), new Vector3(0, 0.08f, 0), 3f, 4f, skin, tint);
        swing.leftArm = Part(body, controller, "LeftArm", new Vector3(-0.31f * w, 1.45f, 0), new Vector3(0.13f * w, 0.62f, 0.13f * w), new Vector3(0, -0.29f, 0), 0.8f, 3f, skin, tint);
        swing.rightArm = Part(body, controller, "RightArm", new Vector3(0.31f * w, 1.45f, 0), new Vector3(0.13f * w, 0.62f, 0.13f * w), new Vector3(0, -0.29f, 0), 0.8f, 3f, skin, tint);
        // Legs share the torso's cloth, so the tint is darkened to 80 per cent to tell them apart.
        swing.leftLeg = Part(body, controller, "LeftLeg", new Vector3(-0.12f * w, 0.9f, 0), new Vector3(0.17f * w, 0.88f, 0.17f * w), new Vector3(0, -0.45f, 0), 0.7f, 6f, cloth, tint * new Color(0.8f, 0.8f, 0.8f));
        swing.rightLeg = Part(body, controller, "RightLeg", new Vector3(0.12f * w, 0.9f, 0), new Vector3(0.17f * w, 0.88f, 0.17f * w), new Vector3(0, -0.45f, 0), 0.7f, 6f, cloth, tint * new Color(0.8f, 0.8f, 0.8f));
        // The root is the object that carries the Animator.
        controller.animatedModel = root;
        return Template.FromDetached(root, "framework/zombie-" + kind.ToString().ToLowerInvariant());
    }

    /// <summary>
    /// Makes one body part whose collider and mesh share size and centre, so what is seen is close
    /// to what can be hit. The BodyPart links back to the controller, which must therefore exist
    /// before the parts are made.
    /// </summary>
    private static SceneObject Part(SceneObject body, NpcController npc, string name, Vector3 joint, Vector3 size, Vector3 center,
        float multiplier, float mass, string material, Color tint)
    {
        var part = Child(body, name, joint);
        part.Tag = FrameworkTags.Flesh;
        part.Layer = FrameworkLayers.Npc;
        PhysicsSetup.AddBox(part, size, center);
        // Kinematic bodies follow their objects instead of gravity, so the limbs stay in place as
        // the zombie walks.
        PhysicsSetup.AddBody(part, mass, kinematic: true);
        part.AddComponent(new BodyPart { npc = npc, damageMultiplier = multiplier });
        // The name picks the shape, so renaming the head would turn it into a box. The sphere's
        // diameter is 1.15 times the box's width, about 0.3 against 0.26, so it slightly overhangs
        // the collider at the sides.
        var kind = name == "Head" ? PrimitiveKind.Sphere : PrimitiveKind.Box;
        var mesh = Model(part, "Mesh", kind, center, kind == PrimitiveKind.Sphere ? new Vector3(size.X * 1.15f) : size, material, RenderLayer.World);
        mesh.GetComponent<MeshRenderer>()!.Tint = tint;
        return part;
    }

    // ----- loot -----

    /// <summary>A weapon lying in the world: used to pick it up (the rounds it holds come with it).</summary>
    public static Template WeaponPickup(int weaponNumber, string name = "Weapon", int rounds = 30)
    {
        // LootBox puts a Pickup on each root it makes, which is why the lookup after it can rule
        // out null. walkOver is false so that a weapon has to be used to be taken; the other loot
        // keeps the component's default.
        var root = LootBox("Weapon Pickup " + name, new Vector3(0.12f, 0.12f, 0.6f), "Metal", new Color(0.6f, 0.6f, 0.65f));
        var p = root.GetComponent<Pickup>()!;
        (p.kind, p.weaponNumber, p.amount, p.label, p.walkOver) = (PickupKind.Weapon, weaponNumber, rounds, "take " + name, false);
        return Template.FromDetached(root, "framework/pickup-weapon");
    }

    /// <summary>
    /// The default -1 equals none of the weapon numbers 0 to 3, so the box names no particular gun.
    /// </summary>
    public static Template AmmoPickup(int rounds = 30, int weaponNumber = -1) =>
        Loot("Ammo Box", PickupKind.Ammo, rounds, new Vector3(0.35f, 0.22f, 0.25f), "Metal", new Color(0.5f, 0.55f, 0.3f), "ammo", weaponNumber);

    public static Template FoodPickup(float points = 35f) =>
        Loot("Food Can", PickupKind.Food, points, new Vector3(0.18f, 0.22f, 0.18f), "Metal", new Color(0.9f, 0.55f, 0.2f), "food");

    public static Template DrinkPickup(float points = 40f) =>
        Loot("Water Bottle", PickupKind.Drink, points, new Vector3(0.12f, 0.32f, 0.12f), "Default", new Color(0.3f, 0.6f, 1f), "water");

    public static Template HealthPickup(float points = 35f) =>
        Loot("Health Pack", PickupKind.Health, points, new Vector3(0.4f, 0.16f, 0.3f), "Default", new Color(0.95f, 0.95f, 0.95f), "health pack");

    /// <summary>
    /// Shared by all loot but weapons. The amount is a float because it holds food, drink and
    /// health points as well as rounds. The template's name comes from the enum member, as in
    /// "framework/pickup-food", so renaming a member changes it.
    /// </summary>
    private static Template Loot(string name, PickupKind kind, float amount, Vector3 size, string material, Color tint, string label, int weaponNumber = -1)
    {
        var root = LootBox(name, size, material, tint);
        var p = root.GetComponent<Pickup>()!;
        (p.kind, p.amount, p.label, p.weaponNumber) = (kind, amount, label, weaponNumber);
        // The mark is a bar 0.01 thick whose centre lies 0.001 above the lid. It therefore stands
        // about 0.006 proud of the box, and the two surfaces do not flicker by sharing a plane.
        if (kind == PickupKind.Health)
            Model(root, "Cross", PrimitiveKind.Box, new Vector3(0, size.Y / 2f + 0.001f, 0), new Vector3(size.X * 0.5f, 0.01f, size.Z * 0.2f), "Blood", RenderLayer.World);
        return Template.FromDetached(root, "framework/pickup-" + kind.ToString().ToLowerInvariant());
    }

    private static SceneObject LootBox(string name, Vector3 size, string material, Color tint)
    {
        var root = new SceneObject(name) { Tag = FrameworkTags.Usable, Layer = FrameworkLayers.Pickup };
        PhysicsSetup.AddBox(root, size);
        // Unlike the zombies' parts, loot is not kinematic, so it falls and comes to rest on what
        // lies below.
        PhysicsSetup.AddBody(root, 1f, kinematic: false);
        root.AddComponent(new Pickup());
        Model(root, "Mesh", PrimitiveKind.Box, Vector3.Zero, size, material, RenderLayer.World).GetComponent<MeshRenderer>()!.Tint = tint;
        return root;
    }

    // ----- helpers -----

    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        // With keepWorldPlacement off, the position is read in the parent's space, and a scale on
        // the parent applies to the child as well.
        var obj = new SceneObject(name);
        obj.SetParent(parent, keepWorldPlacement: false);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>
    /// Adds a visible shape with no collider. The default Overlay layer serves the weapons held in
    /// view; anything standing in the world must pass RenderLayer.World. The object is stretched to
    /// the shape's size, so hang other objects from its parent and not from it.
    /// </summary>
    private static SceneObject Model(SceneObject parent, string name, PrimitiveKind kind, Vector3 position, Vector3 scale, string material,
        RenderLayer layer = RenderLayer.Overlay)
    {
        var obj = Child(parent, name, position);
        obj.Transform.LocalScale = scale;
        obj.AddComponent(new MeshRenderer { Primitive = kind, MaterialName = material, Layer = layer });
        return obj;
    }

    private static Image UiImage(SceneObject parent, string name, UiRect rect, Color color)
    {
        var obj = UiFactory.Element(parent, name, rect);
        var image = new Image { color = color, catchesPointer = false };
        obj.AddComponent(image);
        return image;
    }

    /// <summary>
    /// A default argument must be a compile-time constant, which Color.White is not, so null stands
    /// for white.
    /// </summary>
    private static Text UiText(SceneObject parent, string name, UiRect rect, float size, TextAlign align, Color? color = null, string text = "")
    {
        var obj = UiFactory.Element(parent, name, rect);
        var t = new Text { fontSize = size, alignment = align, color = color ?? Color.White, text = text };
        obj.AddComponent(t);
        return t;
    }

    private static AudioClip? Clip(AssetRegistry? assets, string name) => assets?.Get<AudioClip>(name);

    /// <summary>
    /// Names for which the registry gives null are left out, so the array can be shorter than the
    /// list of names, or empty, but it is never null and holds no null entries.
    /// </summary>
    private static AudioClip[] Clips(AssetRegistry? assets, params string[] names)
    {
        if (assets == null)
            return [];
        var list = new List<AudioClip>();
        foreach (var n in names)
            if (assets.Get<AudioClip>(n) is { } c)
                list.Add(c);
        return list.ToArray();
    }
}
