using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.Physics;
using Rotline.Framework;

namespace Rotline.Game.Level;

/// <summary>A tutorial zone: while the player stands in it the pause control, then the item control, are highlighted and an overlay shows.</summary>
/// <remarks>
/// The highlights are the animators of <see cref="PlayerReferences.pauseButton"/> and
/// <see cref="PlayerReferences.ItemPanel"/> (of their child "Highlight" where they have one), switched on and off. Leaving ends the tutorial for good: the
/// zone destroys itself, which also ends a <see cref="Tutorial"/> still waiting.
/// </remarks>
public sealed class Trainer : Component, ITriggerHandler
{
    public const float ItemPanelDelay = 2f;

    /// <summary>The child of a control whose animator is its highlight, when the control's own animator does something else.</summary>
    public const string HighlightChild = "Highlight";

    public SceneObject? CanvasUnder;

    private TrainerState _state;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Tag != FrameworkTags.Player || _state != TrainerState.Waiting)
            return;
        _state = TrainerState.Running;
        SetHighlight(GameReferences._PlayerReferences?.pauseButton, true);
        StartRoutine(Tutorial(ItemPanelDelay));
        CanvasUnder?.SetActive(true);
    }

    public void OnTriggerLeave(Collider other)
    {
        if (other.Tag != FrameworkTags.Player || _state != TrainerState.Running)
            return;
        End();
        World.Destroy(Owner);
    }

    // The zone can also go with its level (completed or failed while the player stands in it): the
    // highlights live on the HUD and would pulse on for the rest of the game.
    protected override void OnDestroy() => End();

    public IEnumerator<Wait> Tutorial(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        SetHighlight(GameReferences._PlayerReferences?.ItemPanel, true);
    }

    private void End()
    {
        if (_state != TrainerState.Running)
            return;
        _state = TrainerState.Ended;
        StopAllRoutines();
        var references = GameReferences._PlayerReferences;
        SetHighlight(references?.pauseButton, false);
        SetHighlight(references?.ItemPanel, false);
        // An overlay placed elsewhere in the level would otherwise stay on screen after the lesson.
        if (SceneObject.IsLive(CanvasUnder))
            CanvasUnder!.SetActive(false);
    }

    private static void SetHighlight(SceneObject? control, bool on)
    {
        if (!SceneObject.IsLive(control))
            return;
        // The control's own animator may serve its press; a child "Highlight" carries the glow then.
        var animator = control!.Find(HighlightChild)?.GetComponent<Animator>() ?? control.GetComponent<Animator>();
        if (animator != null)
            animator.Enabled = on;
    }
}

internal enum TrainerState
{
    Waiting,
    Running,
    Ended,
}
