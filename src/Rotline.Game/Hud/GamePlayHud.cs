using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.UI;
using Rotline.Framework;
using Rotline.Game.Level;
using Rotline.Game.Progress;

using Rotline.Game.Menu;

namespace Rotline.Game.Hud;

/// <summary>The gameplay scene's HUD: environment and level content of the stored level, settings, wasted screen, fades and scene loads.</summary>
/// <remarks>
/// The environment is chosen in the creation step and swapped only when a level change inside the running
/// scene moves into another environment; the level content is created before the first frame. Operations are bound to the on-screen
/// controls in the scene data, or called by the level flow.
/// </remarks>
public class GamePlayHud : Component
{
    public const string AnimateTrigger = "animate";
    public const string WastedNullMessage = "WastedNull";
    public const string NotEnoughCoinsMessage = "You Don't Have enough Coins! Click on 'NO!' ";
    public const float DefaultSensitivity = 2f;
    public const float LevelFailedWastedDelay = 2f;

    public Template?[] Environments = [];
    public Template?[] Levels = [];
    public Template? fadeInFadeOutCanvas;
    private PlayerReferences? playerReferences;
#pragma warning disable CS0169 // kept for the scene data's field layout; no operation reads them
    private int i;
    public SceneObject? freePlayModeLevelFail;
    private int sessionsKillsStarter;
#pragma warning restore CS0169
    public Transform[] positions = [];
    public SceneObject? wasted;
    public SceneObject? wastedText;
    public bool deleteAll;
    public SceneObject? rateUs;
    public SceneObject? UI;
    public Animator? UiButtonMountAction;
    public Animator? UiButtonAttackRight;
    public Animator? UiButtonAttackLeft;
    public Animator? UiButtonInventory;
    public Animator? UiButtonBuy;
    public Animator? UiButtonDefence;
    public Animator? UiButtonJump;
    public Text? AutoMode;
    public Text? SwipeMode;
    public bool isHorseMounted;
    public Slider? sensivityHorizontalSlider;
    public Slider? sensivityVerticalSlider;

    /// <summary>The holder found at set-up.</summary>
    public PlayerReferences? PlayerReferencesFound => playerReferences;

    /// <summary>The level content object created at set-up, if any.</summary>
    public SceneObject? CurrentLevelContent { get; private set; }

    /// <summary>The environment on screen: created at creation, swapped at a level change into another environment.</summary>
    public SceneObject? CurrentEnvironment { get; private set; }

    // Which entry of Environments is on screen (-1: none).
    private int _environmentIndex = -1;

    protected override void OnCreate()
    {
        CorrectStoredLevel();
        CheckEnvironmentToLoad();
    }

    // A stored level outside the level list (an edited file, an old build's level count) would leave the
    // player in an empty sky on every start; the nearest real level is played and stored instead.
    private void CorrectStoredLevel()
    {
        int count = Levels?.Length ?? 0;
        int level = PlayerPrefLevelControllers.GetCurrentLevel();
        if (count == 0 || (level >= 0 && level < count))
            return;
        int nearest = Math.Clamp(level, 0, count - 1);
        World.Log.Warning($"The stored level {level} does not exist (levels 0 to {count - 1}); level {nearest} is played and stored instead.");
        PlayerPrefLevelControllers.SetCurrentLevel(nearest);
    }

    protected override void OnStart()
    {
        SetTimeScale(1f);
        playerReferences = World.FindFirst<PlayerReferences>();
        // The HUD's coin count starts at the stored balance, not at whatever the scene data says.
        if (playerReferences?.coinsText is { } coins)
            coins.text = PlayerPrefLevelControllers.GetCoinsCount().ToString(System.Globalization.CultureInfo.InvariantCulture);
        int level = PlayerPrefLevelControllers.GetCurrentLevel();
        var template = Entry(Levels, level, nameof(Levels));
        if (template != null)
            CurrentLevelContent = World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>Which entry of <see cref="Environments"/> a stored level uses, or −1 for none.</summary>
    public static int EnvironmentIndexFor(int level) => level switch
    {
        >= 0 and <= 6 => 0,
        7 or 8 => 1,
        >= 9 and <= 11 => 2,
        >= 12 and <= 16 => 3,
        _ => -1,
    };

    public void CheckEnvironmentToLoad() => PlaceEnvironment(EnvironmentIndexFor(PlayerPrefLevelControllers.GetCurrentLevel()));

    /// <summary>
    /// At a level change inside the running scene: puts the environment of <paramref name="level"/> in place
    /// of the one on screen when they differ (none for levels with their own surroundings); the same
    /// environment stays as it is.
    /// </summary>
    /// <remarks>
    /// Keeping the environment chosen at creation would play level 7 in the farm's fields when the player
    /// came from level 6, and in the woods when the player came from the menu.
    /// </remarks>
    /// <returns>Whether the environment changed.</returns>
    public bool SwapEnvironmentFor(int level)
    {
        int index = EnvironmentIndexFor(level);
        if (index == _environmentIndex)
            return false;
        World.Destroy(CurrentEnvironment);
        PlaceEnvironment(index);
        return true;
    }

    private void PlaceEnvironment(int index)
    {
        _environmentIndex = index;
        CurrentEnvironment = null;
        if (index < 0)
            return;
        var template = Entry(Environments, index, nameof(Environments));
        if (template != null)
            CurrentEnvironment = World.Instantiate(template);
    }

    // A short or patchy array in the scene data is reported, not a crash.
    private Template? Entry(Template?[]? templates, int index, string what)
    {
        if (templates == null || index < 0 || index >= templates.Length)
        {
            World.Log.Warning($"{nameof(GamePlayHud)} on '{Name}': {what} has no entry {index} ({templates?.Length ?? 0} entries); nothing is created.");
            return null;
        }
        var t = templates[index];
        if (t == null)
            World.Log.Warning($"{nameof(GamePlayHud)} on '{Name}': {what}[{index}] is empty; nothing is created.");
        return t;
    }

    // ----- time scale -----

    /// <summary>Sets the global time scale and puts it back to 1 one second of game time later.</summary>
    public void SetTimeScale(float timeScaleToSet)
    {
        if (float.IsNaN(timeScaleToSet) || timeScaleToSet < 0f)
        {
            World.Log.Warning($"Time scale {timeScaleToSet} refused; it is 0 or more.");
            return;
        }
        World.Time.TimeScale = timeScaleToSet;
        // Each call restores on its own; a later call does not cancel an earlier restore.
        Invoke(nameof(InvokeTimeScale), 1f);
    }

    public void InvokeTimeScale() => World.Time.TimeScale = 1f;

    // ----- button animations -----

    public void AnimateButton(Animator animator) => animator?.SetTrigger(AnimateTrigger);

    public void AnimateJumpButton() => UiButtonJump?.SetTrigger(AnimateTrigger);
    public void AnimateInventoryButton() => UiButtonInventory?.SetTrigger(AnimateTrigger);
    public void AnimateAttackRButton() => UiButtonAttackRight?.SetTrigger(AnimateTrigger);
    public void AnimateAttackLButton() => UiButtonAttackLeft?.SetTrigger(AnimateTrigger);
    public void AnimateBuyButton() => UiButtonBuy?.SetTrigger(AnimateTrigger);
    public void AnimateDefenceButton() => UiButtonDefence?.SetTrigger(AnimateTrigger);

    // ----- settings panel -----

    /// <summary>Shows the stored sensitivities on the sliders, without writing them back.</summary>
    public void SettingsPanelUpdate()
    {
        sensivityHorizontalSlider?.SetValueSilently(GameOptions.LookSpeedHorizontal.Read(World));
        sensivityVerticalSlider?.SetValueSilently(GameOptions.LookSpeedVertical.Read(World));
    }

    public void SetMoveSensitivityHorizontal(Slider horizontalSlider)
    {
        if (horizontalSlider != null)
            GameOptions.LookSpeedHorizontal.Write(World, horizontalSlider.value);
    }

    public void SetMoveSensitivityVertical(Slider verticalSlider)
    {
        if (verticalSlider != null)
            GameOptions.LookSpeedVertical.Write(World, verticalSlider.value);
    }

    public void SetFirstTimeCounter() => World.Prefs.SetInt(Constants.isFirstTime, 0);

    public void SetFlagMounted() => isHorseMounted = true;

    public void SetFlagUnMounted() => isHorseMounted = false;

    // ----- fade, failure, wasted screen -----

    /// <summary>Plays the fade overlay; the template's own components fade it and remove it.</summary>
    public void FadeInFadeOutFunc()
    {
        if (fadeInFadeOutCanvas != null)
            World.Instantiate(fadeInFadeOutCanvas);
    }

    /// <summary>The player (or the companion) fell under the level.</summary>
    public void LevelFailed()
    {
        StartRoutine(wastedSetActiveFalse(LevelFailedWastedDelay));
        World.FindFirst<LevelController>()?.LevelFailed();
    }

    /// <summary>Hides the wasted screen after <paramref name="waitTime"/> seconds of game time.</summary>
    public IEnumerator<Wait> wastedSetActiveFalse(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        if (SceneObject.IsLive(wasted))
            wasted!.SetActive(false);
        else
            World.Log.Error(WastedNullMessage);
    }

    public void WastedSetActive() => wasted?.SetActive(true);

    /// <summary>Pays to go on after a failure: closes the offer, or says the coins are short.</summary>
    public void ResumeFreePlayMode(int coinsToPay)
    {
        if (PlayerPrefLevelControllers.DecreaseCoinsCount(coinsToPay))
        {
            wastedText?.Parent?.SetActive(false);
            return;
        }
        var text = wastedText?.GetComponent<Text>();
        if (text != null)
            text.text = NotEnoughCoinsMessage;
    }

    // ----- scene loads, rating, erase -----

    public void LoadSceneAsync(string sceneName) => LoadingScreen.LoadLevel(World, sceneName);

    public void LoadCurrentSceneAsync()
    {
        var name = World.Scenes.ActiveSceneName;
        if (name == null)
        {
            World.Log.Warning("No scene is running; nothing to reload.");
            return;
        }
        LoadSceneAsync(name);
    }

    public void RateUs()
    {
        World.Prefs.SetInt(LiteralKeys.RateUs, 1);
        World.Application.OpenUrl(StoreLinks.DetailsPage(World));
    }

    /// <summary>LATER on the rating panel: remembered, so the panel keeps away for a long while; hides the panel.</summary>
    public void RateLater()
    {
        RatingRequest.Of(World).Later();
        rateUs?.SetActive(false);
    }

    /// <summary>At a won level: shows the rating panel when the request's policy allows it.</summary>
    /// <returns>Whether the panel is now shown; it holds the game until it is answered.</returns>
    public bool OfferRating(int wonLevel)
    {
        if (!SceneObject.IsLive(rateUs) || !RatingRequest.Of(World).OnLevelWon(wonLevel))
            return false;
        rateUs!.SetActive(true);
        return true;
    }

    /// <summary>Whether the rating panel is on screen.</summary>
    public bool RatingShown => SceneObject.IsLive(rateUs) && rateUs!.ActiveInHierarchy;

    public void ClearPlayPrefs() => World.Prefs.DeleteAll();

    // Offered for scene bindings; they do nothing in this game.
    public void SetPlayerAsTarget() { }
    public void SetHorseAsTarget() { }
    public void GernadeUpdate() { }
    public void InstantiateAnalyticsEvent(string eventNameOveride) { }
    public void InvokePlayerInventoryLoad() { }
}
