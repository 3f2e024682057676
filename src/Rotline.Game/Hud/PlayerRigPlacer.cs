using System.Runtime.CompilerServices;
using Rotline.Engine;
using Rotline.Engine.Assets;
using Rotline.Game.Framework;
using Rotline.Game.Level;

namespace Rotline.Game.Hud;

/// <summary>Places the shooter framework's player rig where this object stands, and keeps its look control on the stored sensitivities.</summary>
/// <remarks>
/// The rig is built in code, so scene data places it through this component. The copy is made in the
/// creation step, before any start step, so the level set-up finds the player already in the scene.
/// The settings panel only stores the two sensitivities; this component carries them over to the view.
/// </remarks>
public class PlayerRigPlacer : Component
{
    /// <summary>The holder whose <c>player</c> becomes the placed rig.</summary>
    public PlayerReferences? references;

    // One rig template per asset registry: every scene load copies it instead of building it again.
    private static readonly ConditionalWeakTable<AssetRegistry, Template> Rigs = new();

    private CameraControl? _look;

    /// <summary>The placed rig's root, tagged "Player".</summary>
    public SceneObject? Player { get; private set; }

    protected override void OnCreate()
    {
        var rig = Rigs.GetValue(World.Assets, static assets => FrameworkTemplates.PlayerRig(assets));
        Player = World.Instantiate(rig, Transform.Position, Transform.Rotation);
        if (references != null)
            references.player = Player;
        _look = Player.GetComponentInChildren<CameraControl>(includeInactive: true);
        ApplyLookSensitivity();
    }

    // Read every frame: the panel, an erase or another scene may have changed the store.
    protected override void OnFrame() => ApplyLookSensitivity();

    /// <summary>Sets the view's turn rates from the stored sensitivities (2 when never set).</summary>
    public void ApplyLookSensitivity()
    {
        if (_look == null || _look.IsDestroyed)
            return;
        var prefs = World.Prefs;
        _look.sensitivityHorizontal = prefs.GetFloat(GamePlayHud.CamSensitivityHorizontal, GamePlayHud.DefaultSensitivity);
        _look.sensitivityVertical = prefs.GetFloat(GamePlayHud.CamSensitivityVertical, GamePlayHud.DefaultSensitivity);
    }
}
