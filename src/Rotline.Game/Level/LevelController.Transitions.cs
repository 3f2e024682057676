using System.Numerics;
using Rotline.Engine;
using Rotline.Game.Progress;

namespace Rotline.Game.Level;

/// <summary>The timed routines that move the game on: cut scene, next level, end of the game, reload after a failure.</summary>
/// <remarks>All waits count scaled game time, so slow motion stretches them and a pause holds them.</remarks>
public sealed partial class LevelController
{
    /// <summary>The number of the last story level of the running world's campaign (the shipped one when no world runs).</summary>
    public static int LastLevelNumber => (World.CurrentOrNull is { } world ? Campaign.Of(world) : Campaign.Shipped).LastLevelNumber;

    /// <summary>Raises the level counters after <paramref name="waitTime"/> s and swaps in the next level content; after the last level the game ends.</summary>
    public IEnumerator<Wait> LoadNextLevel(float waitTime)
    {
        var campaign = Campaign.Of(World);
        if (PlayerPrefLevelControllers.GetCurrentLevel() == campaign.LastLevelNumber)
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
        var nextLevel = campaign.LevelTemplate(next);
        if (nextLevel == null || gamePlayHud == null)
        {
            World.Log.Error($"LevelController on '{Name}': the campaign has no level content for level {next}, or the scene no HUD; the level stays.");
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
        if (PlayerPrefLevelControllers.GetCurrentLevel() == Campaign.Of(World).LastLevelNumber)
        {
            gameEndTheme?.SetActive(true);
            StartRoutine(EndGame());
        }
    }

    /// <summary>The slow motion of the game's last second.</summary>
    public const float EndGameTimeScale = 0.2f;

    /// <summary>Slows time to 0.2, then after 1 s of game time loads the main menu and ends every routine of this controller.</summary>
    public IEnumerator<Wait> EndGame()
    {
        World.Time.RequestTimeScale(this, EndGameTimeScale);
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
