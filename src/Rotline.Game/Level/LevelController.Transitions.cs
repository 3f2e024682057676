using System.Numerics;
using Rotline.Engine;
using Rotline.Game.Progress;

namespace Rotline.Game.Level;

/// <summary>The timed routines that move the game on: cut scene, next level, end of the game, reload after a failure.</summary>
/// <remarks>All waits count scaled game time, so slow motion stretches them and a pause holds them.</remarks>
public sealed partial class LevelController
{
    /// <summary>The number of the last story level.</summary>
    public const int LastLevelNumber = 19;


    /// <summary>Raises the level counters after <paramref name="waitTime"/> s and swaps in the next level content; after the last level the game ends.</summary>
    public IEnumerator<Wait> LoadNextLevel(float waitTime)
    {
        if (PlayerPrefLevelControllers.GetCurrentLevel() == LastLevelNumber)
        {
            gameEndTheme?.SetActive(true);
            StartRoutine(EndGame());
            PlayerPrefLevelControllers.SetCurrentLevel(0);
            // EndGame stops this routine within its own 1 s, so the last level raises no other counter.
            yield return Wait.Seconds(5f);
            yield break;
        }

        gamePlayHud?.FadeInFadeOutFunc();
        yield return Wait.Seconds(waitTime);
        // The rating request comes once the win has played out, never at a start: it holds the game until
        // answered, and the next level begins after.
        if (gamePlayHud != null && gamePlayHud.OfferRating(PlayerPrefLevelControllers.GetCurrentLevel()))
            while (gamePlayHud.RatingShown)
                yield return Wait.Frame;
        PlayerPrefLevelControllers.IncreaseLevel();
        int next = PlayerPrefLevelControllers.GetCurrentLevel();
        var levels = gamePlayHud?.Levels;
        var nextLevel = levels != null && next >= 0 && next < levels.Length ? levels[next] : null;
        if (nextLevel == null)
        {
            World.Log.Error($"LevelController on '{Name}': the HUD has no level content for level {next}; the level stays.");
            yield break;
        }
        // The new level's own surroundings, not the last level's; a swapped environment gets a frame of its
        // own, so building the two does not make one long frame.
        if (gamePlayHud!.SwapEnvironmentFor(next))
            yield return Wait.Frame;
        World.Instantiate(nextLevel, Vector3.Zero, Quaternion.Identity);
        // Last: the new controller exists before this one goes, and this routine ends with it.
        World.Destroy(Owner);
    }

    /// <summary>Plays the opening cut scene for <see cref="cutSceneTime"/> s; the argument is not used.</summary>
    public IEnumerator<Wait> CutSceneWalkThrough(float waitTime)
    {
        cutScene?.SetActive(true);
        afterCutScene?.SetActive(false);
        // Below 1 s the wait ends at the next frame.
        yield return Wait.Seconds(cutSceneTime - 1f);
        // The fade starts one second before the cut scene ends.
        gamePlayHud?.FadeInFadeOutFunc();
        yield return Wait.Seconds(1f);
        cutScene?.SetActive(false);
        afterCutScene?.SetActive(true);
        gamePlayHud?.UI?.SetActive(true);
        BeginPlay();
        var levels = gamePlayHud?.Levels;
        if (levels != null && PlayerPrefLevelControllers.GetCurrentLevel() + 1 == levels.Length)
        {
            gameEndTheme?.SetActive(true);
            StartRoutine(EndGame());
        }
    }

    /// <summary>Slows time to 0.2, then after 1 s of game time loads the main menu and ends every routine of this controller.</summary>
    public IEnumerator<Wait> EndGame()
    {
        World.Time.TimeScale = 0.2f;
        yield return Wait.Seconds(1f);
        gamePlayHud?.LoadSceneAsync(SceneNames.MainMenu);
        StopAllRoutines();
    }

    /// <summary>Reloads the gameplay scene after <paramref name="waitTime"/> s; the stored level is unchanged.</summary>
    public IEnumerator<Wait> LoadCurrentLevel(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        gamePlayHud?.LoadSceneAsync(SceneNames.GamePlay);
    }
}
