using System.Globalization;
using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.UI;
using Rotline.Game.Ads;
using Rotline.Game.Progress;
using Rotline.Game.Weapons;

namespace Rotline.Game.Menu;

/// <summary>The main menu: first-run bonus, its panels and their advertisements, level cards, settings, store links, erase and quit.</summary>
/// <remarks>
/// Sets up before its first frame. Every other operation is bound to a control in the scene data; Escape (the
/// "Cancel" button) goes back from whichever panel is open. The gun statistics come from <see cref="GunTable"/>,
/// the one source the gun screen reads too.
/// </remarks>
public class MainMenuQualityController : Component
{
    public const int FirstRunBonus = 1000;

    public Text? coinsText;
    public Text? expLevelText;
    public Slider? xpValueSlider;
    public Slider? volumeSlider;
    public SceneObject? settingsPanel;
    public SceneObject? storePanel;
    public SceneObject? mainMenuPanel;
    public SceneObject? gunSelectionPanel;
    public SceneObject? levelSelection;
    public Text? damage;
    public Text? range;
    public Text? rds;
    public Text? headShot;
    public int resX;
    public int resY;
    /// <summary>The cards of the level selection, one per campaign level, placed at creation from <see cref="levelCard"/>.</summary>
    public SceneObject?[] levelCards = [];
    public SceneObject?[] tickImages = [];

    /// <summary>What a level card looks like: a button with a "Caption" text and a "Tick" image.</summary>
    public Template? levelCard;

    /// <summary>Where the level cards go.</summary>
    public SceneObject? levelCardsBox;
    private bool soundFlag = true;
    public Template?[] environments = [];
    private AdsManager? ads;

    // The desktop's additions: the settings panel's other controls and the erase confirmation.
    public Toggle? soundToggle;
    public Dropdown? qualityDropdown;
    public Dropdown? resolutionDropdown;
    public Toggle? fullScreenToggle;
    public Slider? brightnessSlider;
    public SceneObject? eraseConfirmPanel;
    public SceneObject? controlsPanel;
    public Text? storeCoinsText;

    /// <summary>Played when the volume moves, so the player hears the new level at once.</summary>
    public Rotline.Engine.Audio.AudioSource? volumePreview;

    public bool SoundFlag => soundFlag;

    protected override void OnCreate() => PlaceLevelCards();

    // One card per level of the campaign, five to a row: a new level in the catalog brings its own card.
    private void PlaceLevelCards()
    {
        if (levelCard == null || levelCardsBox == null || levelCards.Length > 0)
            return;
        var levels = Level.Campaign.Of(World).Levels;
        const int columns = 5;
        int rows = (levels.Count + columns - 1) / columns;
        // Rows share the space between the title and the back button, so a longer campaign still fits.
        float rowStep = rows > 1 ? MathF.Min(110f, 330f / (rows - 1)) : 0f;
        float cardHeight = MathF.Min(96f, rowStep > 0f ? rowStep - 10f : 96f);
        // The cards come before the box's own controls (its back button), so the keyboard meets them first.
        int at = 0;
        while (at < levelCardsBox.Children.Count && levelCardsBox.Children[at].GetComponent<Button>() == null)
            at++;
        levelCards = new SceneObject?[levels.Count];
        tickImages = new SceneObject?[levels.Count];
        for (int i = 0; i < levels.Count; i++)
        {
            var card = World.Instantiate(levelCard, levelCardsBox);
            card.Name = $"Level {i + 1:00}";
            card.Transform.SetSiblingIndex(at + i);
            if (card.GetComponent<UiRect>() is { } rect)
            {
                rect.size = new System.Numerics.Vector2(180f, cardHeight);
                rect.offset = new System.Numerics.Vector2(-400f + 200f * (i % columns), -160f + rowStep * (i / columns));
            }
            if (card.Find("Caption")?.GetComponent<Text>() is { } caption)
                caption.text = levels[i].card;
            card.GetComponent<Button>()?.onClick.Add(this, nameof(SetCurrentLevel), CallArgumentKind.Int, i);
            levelCards[i] = card;
            tickImages[i] = card.Find("Tick");
        }
    }

    protected override void OnStart()
    {
        ads = AdsManager.Find(World);
        if (ads == null)
            World.Log.Warning("MainMenu: no ad manager in the scene; the menu's advertisements are skipped.");
        var app = World.Application;
        resX = app.ScreenWidth;
        resY = app.ScreenHeight;
        DisplaySettings.RememberWindowSize(World);
        PayFirstRunBonus(World);
        foreach (var environment in environments)
        {
            if (environment != null)
                World.Instantiate(environment);
        }
        ShowSettings();
        UpdateMainMenuCoinsAndXp();
    }

    protected override void OnFrame()
    {
        // The full-screen key switches the window from anywhere: the switch shows what the window is.
        if (fullScreenToggle != null && fullScreenToggle.isOn != World.Application.FullScreen)
            fullScreenToggle.SetOnSilently(World.Application.FullScreen);
        if (World.Input.GetButtonDown(InputNames.Cancel) && controlsPanel?.GetComponent<ControlsPanel>() is not { BusyThisFrame: true })
            Back();
    }

    /// <summary>The first-run coins, once per progress: at the menu's start and at the game's start, whichever scene it opens
    /// (a new player going straight into a level has them too).</summary>
    public static void PayFirstRunBonus(World world)
    {
        if (world.Prefs.GetInt(LiteralKeys.FirstTime, 0) != 0)
            return;
        PlayerPrefLevelControllers.SetCoinsCount(PlayerPrefLevelControllers.GetCoinsCount() + FirstRunBonus);
        world.Prefs.SetInt(LiteralKeys.FirstTime, 1);
    }

    public void UpdateMainMenuCoinsAndXp()
    {
        string coins = PlayerPrefLevelControllers.GetCoinsCount().ToString(CultureInfo.InvariantCulture);
        if (coinsText != null)
            coinsText.text = coins;
        if (storeCoinsText != null)
            storeCoinsText.text = coins;
    }

    // ----- panels -----

    public void EnableSettingsFromMainMenu()
    {
        if (AdPacing.Of(World).TryTake(AdMoment.MenuPanel))
            ads?.ShowrewardedAd();
        Switch(mainMenuPanel, settingsPanel);
        ShowSettings();
    }

    public void EnableMainMenuFromSettings()
    {
        if (AdPacing.Of(World).TryTake(AdMoment.MenuPanel))
            AdMob_Kova.ShowInterstitial();
        controlsPanel?.SetActive(false);
        eraseConfirmPanel?.SetActive(false);
        Switch(settingsPanel, mainMenuPanel);
        UpdateMainMenuCoinsAndXp();
    }

    public void EnableStoreFromMainMenu()
    {
        Switch(mainMenuPanel, storePanel);
        UpdateMainMenuCoinsAndXp();
    }

    public void EnableMainMenuFromStore()
    {
        Switch(storePanel, mainMenuPanel);
        UpdateMainMenuCoinsAndXp();
    }

    public void EnableLevelSelection()
    {
        if (AdPacing.Of(World).TryTake(AdMoment.MenuPanel))
            ads?.ShowAd();
        Switch(mainMenuPanel, levelSelection);
        CheckLevelsToUnlock();
    }

    public void EnableMainMenuFromGunSelection()
    {
        Switch(gunSelectionPanel, mainMenuPanel);
        UpdateMainMenuCoinsAndXp();
    }

    /// <summary>The gun screen; the Part leaves this to a scene binding, the controller offers it so Escape can return.</summary>
    public void EnableGunSelection() => Switch(mainMenuPanel, gunSelectionPanel);

    public void EnableMainMenuFromLevelSelection() => Switch(levelSelection, mainMenuPanel);

    public void EnableControls() => controlsPanel?.SetActive(true);

    public void DisableControls() => controlsPanel?.SetActive(false);

    /// <summary>Escape: closes the topmost thing open, back towards the main menu.</summary>
    public void Back()
    {
        if (eraseConfirmPanel is { ActiveInHierarchy: true })
            eraseConfirmPanel.SetActive(false);
        else if (controlsPanel is { ActiveInHierarchy: true })
            controlsPanel.SetActive(false);
        else if (settingsPanel is { ActiveSelf: true })
            EnableMainMenuFromSettings();
        else if (storePanel is { ActiveSelf: true })
            EnableMainMenuFromStore();
        else if (levelSelection is { ActiveSelf: true })
            EnableMainMenuFromLevelSelection();
        else if (gunSelectionPanel is { ActiveSelf: true })
            EnableMainMenuFromGunSelection();
    }

    // Leaving the main menu deactivates it first; returning activates it first.
    private static void Switch(SceneObject? from, SceneObject? to)
    {
        from?.SetActive(false);
        to?.SetActive(true);
    }

    /// <summary>Opens every level card; arrays of different lengths use the shorter one.</summary>
    public void CheckLevelsToUnlock()
    {
        if (levelCards.Length != tickImages.Length)
            World.Log.Warning($"MainMenu: {levelCards.Length} level cards but {tickImages.Length} tick images; the first {Math.Min(levelCards.Length, tickImages.Length)} are opened.");
        int n = Math.Min(levelCards.Length, tickImages.Length);
        for (int i = 0; i < n; i++)
        {
            tickImages[i]?.SetActive(true);
            if (levelCards[i]?.GetComponent<Button>() is { } button)
                button.interactable = true;
        }
    }

    // ----- levels -----

    public void SetCurrentLevel(int level)
    {
        PlayerPrefLevelControllers.SetCurrentLevel(level);
        LoadSceneAsyncFromMainMenu();
    }

    public void LoadSceneAsyncFromMainMenu() => LoadingScreen.LoadLevel(World, SceneNames.GamePlay);

    public void LoadSceneAsync(string scene) => LoadingScreen.LoadLevel(World, scene);

    public void PlayButtonClick() => World.Scenes.Load(SceneNames.GamePlay);

    public void SetGunStats(int gunName)
    {
        if (!GunTable.TryGet(gunName, out var gun))
            return;
        if (damage != null)
            damage.text = gun.Damage.ToString(CultureInfo.InvariantCulture);
        if (range != null)
            range.text = gun.Range.ToString(CultureInfo.InvariantCulture);
        if (rds != null)
            rds.text = gun.Rds.ToString(CultureInfo.InvariantCulture);
        if (headShot != null)
            headShot.text = gun.HeadShot.ToString(CultureInfo.InvariantCulture);
    }

    public void PlayInAnimationOnButton(Animator animator) => animator?.SetBool(Constants.ChatAnimationTrigger, true);

    public void PlayOutAnimationOnButton(Animator animator) => animator?.SetBool(Constants.ChatAnimationTrigger, false);

    // ----- sound -----

    public void OnToggleVolume(Slider slider)
    {
        if (slider != null && slider.value == 1f)
            SoundSystemVolumeHandling.UnMuteSound();
        else
            SoundSystemVolumeHandling.MuteSound();
    }

    /// <summary>The desktop's sound switch: a toggle, on meaning sound.</summary>
    public void OnSoundToggle(bool on)
    {
        if (on)
            SoundSystemVolumeHandling.UnMuteSound();
        else
            SoundSystemVolumeHandling.MuteSound();
    }

    /// <summary>Stores the slider's volume and applies it at once.</summary>
    public void OnVolumeChange()
    {
        if (volumeSlider == null)
            return;
        GameOptions.SoundVolume.Write(World, volumeSlider.value);
        SoundSystemVolumeHandling.SetVolumeInScene();
        if (volumePreview != null && !volumePreview.IsPlaying)
            volumePreview.Play();
    }

    public void ToggleSound() => soundFlag = !soundFlag;

    // ----- graphics -----

    public void OnResolutionChanged(SceneObject dropDown)
    {
        if (dropDown?.GetComponent<Dropdown>() is not { } d)
            return;
        if ((uint)d.value <= 3)
            DisplaySettings.StoreTextureLimit(World, d.value);
    }

    public void SetHighQualitySettings() => DisplaySettings.StoreQuality(World, 4);
    public void SetMedQualitySettings() => DisplaySettings.StoreQuality(World, 2);
    public void SetLowQualitySettings() => DisplaySettings.StoreQuality(World, 0);

    public void SetQualityLevel(Dropdown dropdown)
    {
        if (dropdown == null)
            return;
        DisplaySettings.StoreQuality(World, QualityForChoice(dropdown.value));
    }

    public static int QualityForChoice(int choice) => choice switch { 0 => 4, 1 => 2, _ => 0 };

    /// <summary>The desktop's quality dropdown: one entry per quality level, 0 to 5.</summary>
    public void SetQualityByLevel(int level) => DisplaySettings.StoreQuality(World, level);

    /// <summary>The desktop's window-size dropdown, in the order of <see cref="DisplaySettings.Choices"/>.</summary>
    public void SetWindowSize(int choice)
    {
        var choices = DisplaySettings.Choices(World);
        if ((uint)choice >= (uint)choices.Count)
            return;
        DisplaySettings.StoreResolution(World, choices[choice].Width, choices[choice].Height, World.Application.FullScreen);
    }

    /// <summary>The brightness slider (per cent of the scene as lit).</summary>
    public void OnBrightnessChange(Slider slider)
    {
        if (slider != null && float.IsFinite(slider.value))
            DisplaySettings.StoreBrightness(World, (int)MathF.Round(slider.value));
    }

    public void SetFullScreen(bool fullScreen) => DisplaySettings.StoreFullScreen(World, fullScreen);

    // Puts the stored choices on the settings controls without running their bindings.
    private void ShowSettings()
    {
        volumeSlider?.SetValueSilently(GameOptions.SoundVolume.Read(World));
        if (soundToggle != null)
            soundToggle.SetOnSilently(World.Prefs.GetInt(LiteralKeys.SoundMuted, 0) != 1);
        if (qualityDropdown != null)
        {
            qualityDropdown.options = [.. Rotline.Engine.Platform.ApplicationServices.QualityNames];
            qualityDropdown.SetValueSilently(World.Application.QualityLevel);
        }
        if (resolutionDropdown != null)
        {
            var choices = DisplaySettings.Choices(World);
            resolutionDropdown.options = choices.Select(c => c.ToString()).ToList();
            int current = choices.FindIndex(c => c.Width == World.Application.ScreenWidth && c.Height == World.Application.ScreenHeight);
            resolutionDropdown.SetValueSilently(Math.Max(0, current));
        }
        if (fullScreenToggle != null)
            fullScreenToggle.SetOnSilently(World.Application.FullScreen);
        brightnessSlider?.SetValueSilently(DisplaySettings.StoredBrightness(World));
    }

    // ----- store links, erase, quit -----

    public void Rateus() => World.Application.OpenUrl(Hud.StoreLinks.DetailsPage(World));

    public void moreapp() => World.Application.OpenUrl(Hud.StoreLinks.DeveloperPage(World));

    /// <summary>Asks first: a single misclick must not lose everything. Without a confirmation panel it erases at once.</summary>
    public void ClearAllData()
    {
        if (eraseConfirmPanel != null)
            eraseConfirmPanel.SetActive(true);
        else
            EraseConfirmed();
    }

    public void ResetGame() => ClearAllData();

    /// <summary>The confirmation's yes: every key of the preference store deleted; the next start pays the first-run bonus again.</summary>
    public void EraseConfirmed()
    {
        World.Prefs.DeleteAll();
        eraseConfirmPanel?.SetActive(false);
        SoundSystemVolumeHandling.ApplyStored(World);
        ShowSettings();
        UpdateMainMenuCoinsAndXp();
    }

    public void EraseCancelled() => eraseConfirmPanel?.SetActive(false);

    public void QuitGame() => World.Application.Quit();

    /// <summary>The gun numbers of the gun statistics and the gun screen.</summary>
    public enum GunName
    {
        Glock_0, Glock_1, Glock_2, ShotGun_0, ShotGun_1, ShotGun_2, Mp5_0, Mp5_1, Mp5_2, M4_0, M4_1, M4_2, Ak47_0, Ak47_1, Ak47_2,
    }
}
