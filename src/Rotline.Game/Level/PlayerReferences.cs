using Rotline.Engine;
using Rotline.Engine.UI;
using Rotline.Game.Story;

namespace Rotline.Game.Level;

/// <summary>Scene references to the player's root object and a few HUD controls; caps the frame rate.</summary>
public class PlayerReferences : Component
{
    public const int UncappedFrameRate = 3000;

    public SceneObject? player;
    public SceneObject[] HeadShotImage = [];
    public SceneObject? environmentCamera;
    public SceneObject? weaponCamera;
    public SceneObject? backButton;
    public SceneObject? ItemPanel;
    public SceneObject? pauseButton;
    public Text? coinsText;
    public SceneObject? checkPointArrived;
    public SceneObject? shootButton;
    public SceneObject? gernadeButton;
    public UI_Controller? uiController;

    // A cap of 3000 leaves the frame rate to the machine.
    protected override void OnStart() => World.Application.TargetFrameRate = UncappedFrameRate;
}
