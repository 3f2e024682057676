using Rotline.Engine;
using Rotline.Engine.UI;
using Rotline.Game.Level;

namespace Rotline.Game.Hud;

/// <summary>Stand-in with the members the level flow uses, until the HUD itself lands.</summary>
public class GamePlayHud : Component
{
    public Template[] Levels = [];
    public Template? fadeInFadeOutCanvas;
    public SceneObject? rateUs;
    public SceneObject? UI;

    public void FadeInFadeOutFunc()
    {
        if (fadeInFadeOutCanvas != null)
            World.Instantiate(fadeInFadeOutCanvas);
    }

    public void LoadSceneAsync(string sceneName) => LoadingScreen.LoadLevel(World, sceneName);

    public void LevelFailed() => World.FindFirst<LevelController>()?.LevelFailed();
}
