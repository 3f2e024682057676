using Rotline.Engine;

namespace Rotline.Game.WorldBehaviours;

/// <summary>Hides the pointer at start and keeps it locked every frame, for as long as it runs (a cut scene's camera).</summary>
/// <remarks>
/// While the game is held (a pause panel, a full-screen advertisement) it leaves the cursor to them, and when
/// it goes the pointer shows again: a pointer hidden for good would leave the menus to be clicked blind.
/// </remarks>
public sealed class CursorLockHide : Component
{
    protected override void OnStart() => World.Application.CursorVisible = false;

    protected override void OnFrame()
    {
        if (!World.Time.IsHeld)
            World.Application.CursorLocked = true;
    }

    protected override void OnDisable() => ShowPointerAgain(this);

    internal static void ShowPointerAgain(Component c)
    {
        if (c.Owner.World is { } world && !world.Application.CursorVisible)
            world.Application.CursorVisible = true;
    }
}

/// <summary>Hides the pointer every frame while it runs; held games and its going show it again.</summary>
public sealed class MouseLock : Component
{
    protected override void OnFrame()
    {
        bool hide = !World.Time.IsHeld;
        if (World.Application.CursorVisible == hide)
            World.Application.CursorVisible = !hide;
    }

    protected override void OnDisable() => CursorLockHide.ShowPointerAgain(this);
}
