using Rotline.Engine;
using Rotline.Framework;
using Rotline.Game.Menu;

namespace Rotline.Game.Hud;

/// <summary>Keeps the player's view turning at the sensitivities the settings panel stored.</summary>
/// <remarks>
/// The panel only stores the two values; this component carries them to the view. It reads them in its
/// creation step, so the first frame already turns as set, and again in any frame after the store changed,
/// so a slider moved or an erase takes effect at once without two look-ups every frame.
/// </remarks>
public class StoredLookSensitivity : Component
{
    /// <summary>The look control to drive; unset, the first one found on this object or below it.</summary>
    public FirstPersonView? view;

    private int _appliedVersion = -1;

    protected override void OnCreate()
    {
        view ??= Owner.GetComponentInChildren<FirstPersonView>(includeInactive: true);
        if (view == null)
            World.Log.Warning($"{nameof(StoredLookSensitivity)} on '{Name}' has no look control to drive.");
        Apply();
    }

    protected override void OnFrame()
    {
        if (World.Prefs.Version != _appliedVersion)
            Apply();
    }

    /// <summary>Sets the view's turn rates from the stored sensitivities (2 when never set).</summary>
    public void Apply()
    {
        if (view == null || view.IsDestroyed)
            return;
        _appliedVersion = World.Prefs.Version;
        view.sensitivityHorizontal = GameOptions.LookSpeedHorizontal.Read(World);
        view.sensitivityVertical = GameOptions.LookSpeedVertical.Read(World);
    }
}
