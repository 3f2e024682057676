using Rotline.Engine;
using Rotline.Engine.Tween;
using Rotline.Engine.UI;

namespace Rotline.Game.Menu;

/// <summary>The coin-flight element of the HUD: flies from a collected coin's screen point to the coins corner.</summary>
/// <remarks>
/// <see cref="Level.GameReferences.GoldPickedUp"/> puts the element on the coin's screen point first; the flight
/// runs in scaled time on the element's own tween, so a second coin caught mid-flight starts a fresh one. The
/// element stays where its flight ended until the next coin moves it.
/// </remarks>
public sealed class MoveUiElemetToCorners : Component
{
    public UiRect? targetPosition;
    public float timeToArrive = 0.8f;

    /// <summary>The coin images; a coin award shows them.</summary>
    public SceneObject? goldBarImages;

    /// <summary>Flies to <see cref="targetPosition"/> over <see cref="timeToArrive"/> seconds.</summary>
    public void StartMove()
    {
        if (targetPosition == null || targetPosition.IsDestroyed)
        {
            World.Log.Warning($"MoveUiElemetToCorners on '{Name}': no targetPosition to fly to.");
            return;
        }
        if (GetComponent<UiRect>() is { } rect)
            Tweens.MoveTo(rect, targetPosition, timeToArrive);
        else
            Tweens.MoveTo(Owner, targetPosition.Transform.Position, timeToArrive);
    }
}
