using Rotline.Engine;
using Rotline.Game.Story;

namespace Rotline.Game.Level;

/// <summary>A place in a level where a chat line is shown once the player comes near, with the chat window's close control.</summary>
/// <remarks>
/// Runs the chat window's show routine on itself, so the line is dropped if the spot goes before it is set.
/// Checked in the frame step against the object tagged "Player".
/// </remarks>
public sealed class ChatSpot : PlayerProximity
{
    public string line = "";

    /// <summary>How close (across the ground) the player must come, in metres.</summary>
    public float radius = 2.5f;

    private bool _shown;

    protected override float Reach => radius;
    protected override bool Done => _shown;
    protected override void PlayerReached() => Show();

    /// <summary>Shows the line now, as coming near does.</summary>
    public void Show()
    {
        if (_shown)
            return;
        var chat = World.FindFirst<UI_Controller>();
        if (chat == null)
        {
            World.Log.Warning($"ChatSpot on '{Name}': the scene has no chat window; '{line}' is not shown.");
            _shown = true;
            return;
        }
        _shown = true;
        chat.chatCloseButton?.SetActive(true);
        StartRoutine(chat.ShowChatWindow(line));
    }
}
