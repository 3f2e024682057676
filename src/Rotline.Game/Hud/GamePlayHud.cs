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

    /// <summary>The campaign catalog this scene plays; a level file that does not load makes the scene fail to load, as it should.</summary>
    public Template? campaign;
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

    // The catalog entry's surroundings now on screen (null: none).
    private Template? _environment;

    /// <summary>The campaign this scene plays: every level's content and surroundings come from it.</summary>
    public Campaign Campaign => Campaign.Of(World);

    /// <summary>Each story level's content, in play order, as the campaign lists it.</summary>
    public Template?[] Levels => Campaign.Levels.Select(static l => l.template).ToArray();

    /// <summary>The campaign's surroundings, each once, in the order the levels first use them.</summary>
    public Template?[] Environments => Campaign.Levels.Select(static l => l.environment).OfType<Template>().Distinct().ToArray();

    protected override void OnCreate()
    {
        // The world keeps the campaign past this scene; one added before (a test's, the menu's read) stays.
        if (campaign != null && World.FindSystem<Campaign>() == null)
            World.AddSystem(Campaign.FromCatalog(campaign, World.Log));
        CorrectStoredLevel();
        CheckEnvironmentToLoad();
    }

    // A stored level outside the campaign (an edited file, an old build's level count) would leave the
    // player in an empty sky on every start; the nearest real level is played and stored instead.
    private void CorrectStoredLevel()
    {
        int count = Campaign.Count;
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
        var template = LevelContent(PlayerPrefLevelControllers.GetCurrentLevel());
        if (template != null)
            CurrentLevelContent = World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
    }

    public void CheckEnvironmentToLoad() => PlaceEnvironment(Campaign.EnvironmentOf(PlayerPrefLevelControllers.GetCurrentLevel()));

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
        var environment = Campaign.EnvironmentOf(level);
        if (ReferenceEquals(environment, _environment))
            return false;
        World.Destroy(CurrentEnvironment);
        PlaceEnvironment(environment);
        return true;
    }

    private void PlaceEnvironment(Template? environment)
    {
        _environment = environment;
        CurrentEnvironment = environment != null ? World.Instantiate(environment) : null;
    }

    /// <summary>The content of story level <paramref name="level"/>; a level the campaign lacks, or one without content, is reported and gives null.</summary>
    public Template? LevelContent(int level)
    {
        var entry = Campaign.Level(level);
        if (entry == null)
            World.Log.Warning($"{nameof(GamePlayHud)} on '{Name}': the campaign has no level {level} ({Campaign.Count} levels); nothing is created.");
        else if (entry.template == null)
            World.Log.Warning($"{nameof(GamePlayHud)} on '{Name}': level {level} of the campaign has no content; nothing is created.");
        return entry?.template;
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
        World.Time.RequestTimeScale(this, timeScaleToSet);
        // Each call restores on its own; a later call does not cancel an earlier restore.
        Invoke(nameof(InvokeTimeScale), 1f);
    }

    /// <summary>Ends the HUD's own time-scale request; what others asked for stays.</summary>
    public void InvokeTimeScale() => World.Time.WithdrawTimeScale(this);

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
        LevelController.Current(World)?.LevelFailed();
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
