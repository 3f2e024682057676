using Rotline.Engine;

namespace Rotline.Game.Level;

/// <summary>Sits on a cut scene's camera: while it is shown the player's root is switched off, so this view is the one drawn.</summary>
/// <remarks>The player comes back when the cut scene object is switched off at its end (or destroyed with its level).</remarks>
public sealed class CutSceneView : Component
{
    private SceneObject? _player;

    protected override void OnEnable()
    {
        _player = GameReferences._PlayerReferences?.player;
        if (_player != null && _player.ActiveSelf)
            _player.SetActive(false);
        else
            _player = null;
    }

    protected override void OnDisable()
    {
        if (SceneObject.IsLive(_player))
            _player!.SetActive(true);
        _player = null;
    }
}
