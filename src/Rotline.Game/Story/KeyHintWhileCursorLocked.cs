using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Game.Story;

/// <summary>A control with a key of its own that looks like a key hint while the cursor is locked, and like a button once it is free.</summary>
/// <remarks>
/// With the cursor locked a click is a shot, so nothing on screen may look clickable; the control's label
/// (which names its key) stays. Applied on each frame step, after the view has locked or freed the cursor.
/// </remarks>
public sealed class KeyHintWhileCursorLocked : Component
{
    /// <summary>The control's background while the cursor is locked.</summary>
    public Color lockedColor = Color.Clear;

    private Image? _image;
    private Color _freeColor;
    private bool _known;

    protected override void OnEnable()
    {
        _image ??= GetComponent<Image>();
        if (_image != null && !_known)
        {
            _freeColor = _image.color;
            _known = true;
        }
        Apply();
    }

    protected override void OnLateFrame() => Apply();

    /// <summary>Whether the control shows as a key hint now.</summary>
    public bool ShowsAsHint => World.Application.CursorLocked;

    private void Apply()
    {
        if (_image != null && _known)
            _image.color = ShowsAsHint ? lockedColor : _freeColor;
    }
}
