using Rotline.Engine;

namespace Rotline.Game.WorldBehaviours;

/// <summary>Hides the pointer at start and keeps it locked every frame.</summary>
public sealed class CursorLockHide : Component
{
    protected override void OnStart() => World.Application.CursorVisible = false;

    protected override void OnFrame() => World.Application.CursorLocked = true;
}

/// <summary>Hides the pointer every frame.</summary>
public sealed class MouseLock : Component
{
    protected override void OnFrame() => World.Application.CursorVisible = false;
}
