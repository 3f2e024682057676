using System.Runtime.CompilerServices;
using Rotline.Engine;
using Rotline.Engine.Rendering;
using Rotline.Framework;
using Rotline.Engine.UI;
using Rotline.Game.Hud;
using Rotline.Game.Menu;
using Rotline.Game.Story;
using Rotline.Game.Weapons;

namespace Rotline.Game.Level;

/// <summary>The gameplay scene's single services, each found on first use and found again once its object is gone.</summary>
/// <remarks>
/// A component type only so scene data can name it; it is used through its static members, which serve
/// the world running on the calling thread (<see cref="World.Current"/>). Each world has its own slots,
/// so two worlds on two threads (parallel tests, a tool beside the game) never see each other's services.
/// A slot holding a destroyed component counts as empty, so after a scene reload the first access
/// searches the new scene. An empty result is not remembered: in a scene without the service every
/// access searches again.
/// </remarks>
public class GameReferences : Component
{
    private sealed class Slots
    {
        public PlayerCharacter? m_Player;
        public UI_Controller? uI_Controller;
        public WeaponAssigner? weaponAssigner;
        public MoveUiElemetToCorners? moveUiElemetToCorners;
        public Camera? mainCamera;
        public GamePlayHud? gamePlayHud;
        public PlayerReferences? playerReferences;
    }

    // Keyed weakly, so a finished world's slots go with it; the last pair per thread spares the table lookup.
    private static readonly ConditionalWeakTable<World, Slots> PerWorld = new();
    [ThreadStatic] private static World? t_lastWorld;
    [ThreadStatic] private static Slots? t_lastSlots;

    /// <summary>The shooter framework's player.</summary>
    public static PlayerCharacter? LocalPlayer => Lookup(static s => ref s.m_Player);

    /// <summary>The chat window, coins bar and weapon pictures.</summary>
    public static UI_Controller? UIController => Lookup(static s => ref s.uI_Controller);

    /// <summary>The scene's weapon assigner service, never a weapon pickup lying in the world.</summary>
    /// <remarks>An assigner tagged "Usable" is a pickup the player takes with the use action; handing out guns through it would use it up.</remarks>
    public static WeaponAssigner? Weapon_Assigner
    {
        get
        {
            var world = World.Current;
            var slots = SlotsOf(world);
            if (!Component.IsLive(slots.weaponAssigner) || slots.weaponAssigner!.Owner.CompareTag(FrameworkTags.Usable))
                slots.weaponAssigner = world.SearchFirst<WeaponAssigner>(static a => !a.Owner.CompareTag(FrameworkTags.Usable));
            return slots.weaponAssigner;
        }
    }

    /// <summary>The coin-flight animator of the HUD.</summary>
    public static MoveUiElemetToCorners? _MoveUiElemetToCorners => Lookup(static s => ref s.moveUiElemetToCorners);

    /// <summary>The camera of the object tagged "MainCamera", or null.</summary>
    public static Camera? _MainCamera
    {
        get
        {
            var world = World.Current;
            var slots = SlotsOf(world);
            if (!Component.IsLive(slots.mainCamera))
            {
                var tagged = world.SearchWithTag(Camera.MainCameraTag);
                if (tagged != null)
                    slots.mainCamera = tagged.GetComponent<Camera>();
                else
                    world.Log.Warning("Can't find camera tagged MainCamera");
            }
            // With no tagged object the slot is left as it was; a dead camera still reads as none.
            return Component.IsLive(slots.mainCamera) ? slots.mainCamera : null;
        }
    }

    public static GamePlayHud? _GamePlayHud => Lookup(static s => ref s.gamePlayHud);

    /// <summary>The level being played, or null outside one.</summary>
    public static LevelController? CurrentLevel => LevelController.Current(World.Current);

    public static PlayerReferences? _PlayerReferences => Lookup(static s => ref s.playerReferences);

    /// <summary>Starts the coin flight from <paramref name="initialPosition"/>, a screen point (pixels, y down); nothing without the animator.</summary>
    public static void GoldPickedUp(System.Numerics.Vector3 initialPosition)
    {
        var flight = _MoveUiElemetToCorners;
        if (flight == null)
            return;
        var point = new System.Numerics.Vector2(initialPosition.X, initialPosition.Y);
        if (flight.GetComponent<UiRect>() is { } rect)
            rect.ScreenPosition = point;
        else
            flight.Transform.Position = initialPosition;
        flight.StartMove();
    }

    private delegate ref T? SlotOf<T>(Slots slots);

    private static T? Lookup<T>(SlotOf<T> slotOf) where T : Component
    {
        var world = World.Current;
        ref var slot = ref slotOf(SlotsOf(world));
        if (!Component.IsLive(slot))
            slot = world.SearchFirst<T>();
        return slot;
    }

    private static Slots SlotsOf(World world)
    {
        if (ReferenceEquals(t_lastWorld, world))
            return t_lastSlots!;
        var slots = PerWorld.GetValue(world, static _ => new Slots());
        (t_lastWorld, t_lastSlots) = (world, slots);
        return slots;
    }
}
