using System.Globalization;
using Rotline.Engine;
using Rotline.Engine.UI;
using Rotline.Game.Progress;

namespace Rotline.Game.Level;

/// <summary>The small start screen's logic: shows the stored level and starts it in the gameplay scene.</summary>
/// <remarks>Sets the time scale back to 1 before its first frame: the end of the last level leaves it at 0.2.</remarks>
public sealed class StoredLevelStarter : Component
{
    /// <summary>Shows "LEVEL n" for the stored level (counted from 1 for the player).</summary>
    public Text? levelText;

    protected override void OnStart()
    {
        World.Time.TimeScale = 1f;
        if (levelText != null)
            levelText.text = "LEVEL " + (PlayerPrefLevelControllers.GetCurrentLevel() + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Loads the gameplay scene through the loading screen; it plays the stored level.</summary>
    public void PlayStoredLevel() => LoadingScreen.LoadLevel(World, SceneNames.GamePlay);
}
