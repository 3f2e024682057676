using Rotline.Engine;
using Rotline.Engine.UI;
using Rotline.Framework;
using Rotline.Game.Ads;
using Rotline.Game.Progress;

namespace Rotline.Game.Hud;

/// <summary>The player's side of the level: pause and resume, restart, back to the menu, and the advertisement at each, and at death.</summary>
/// <remarks>
/// On the player's root beside the framework's <see cref="PlayerCharacter"/>, whose operations these are in
/// the scene data (the pause control and the pause panel's buttons). The pause button (Escape, P, the pad's
/// Start, the HUD's pause control) opens the panel and closes it again. While the panel is shown the game is
/// held (<see cref="GameClock.Hold"/>): time stands at 1e-13 whatever else writes the time scale meanwhile,
/// and the cursor is free; hiding the panel by any means lets go.
/// </remarks>
public class PlayerFlow : Component
{
    public SceneObject? pausepanel;

    private AdsManager? ads;
    private PlayerCharacter? _player;

    public bool Paused => World.Time.IsHeldBy(this);

    protected override void OnStart()
    {
        ads = AdsManager.Find(World);
        _player = GetComponent<PlayerCharacter>();
        if (_player != null)
        {
            _player.Dying += OnDying;
            // The framework knows no game types; the wave type shows its counters.
            _player.ShowWaveCounters(World.Prefs.GetInt(LiteralKeys.GameType, 0) == 2);
        }
        else
        {
            World.Log.Warning($"PlayerFlow on '{Name}': no PlayerCharacter beside it; death shows no advertisement.");
        }
    }

    protected override void OnDestroy()
    {
        if (_player != null)
            _player.Dying -= OnDying;
    }

    protected override void OnFrame()
    {
        // The pause is the panel being shown: hidden by any means, the game runs again.
        if (Paused && !(SceneObject.IsLive(pausepanel) && pausepanel!.ActiveInHierarchy))
            World.Time.Release(this);
        if (!World.Time.IsHeld && _player is not { IsDead: true })
            AdPacing.Of(World).AddPlay(World.Time.UnscaledDeltaTime);
        if (!World.Input.GetButtonDown(InputNames.Pause) || _player is { IsDead: true } || _player is { isRestarting: true })
            return;
        if (Paused)
        {
            // A panel opened over the pause panel (the shop, the settings) closes first, by its own key.
            if (UiSystem.Of(World).IsPanelOpenOver(pausepanel!))
                return;
            resume();
        }
        else
            onpanel();
    }

    private void OnDying() => Interstitial(AdMoment.Death);

    // Every advertisement of the level's flow goes through the one cap: a few minutes of play between two.
    private void Interstitial(AdMoment moment)
    {
        if (AdPacing.Of(World).TryTake(moment))
            AdMob_Kova.ShowInterstitial();
    }

    private void Video(AdMoment moment, bool rewarded)
    {
        if (ads == null || !AdPacing.Of(World).TryTake(moment))
            return;
        if (rewarded)
            ads.ShowrewardedAd();
        else
            ads.ShowAd();
    }

    /// <summary>Pause: a plain video advertisement is asked for (within the cap), the panel shows and the game stands still.</summary>
    public void onpanel()
    {
        if (!SceneObject.IsLive(pausepanel))
        {
            World.Log.Warning($"PlayerFlow on '{Name}': no pause panel is set; the game is not paused.");
            return;
        }
        Video(AdMoment.Pause, rewarded: false);
        pausepanel!.SetActive(true);
        World.Time.Hold(this);
    }

    /// <summary>Resume: the panel hides and the game runs at normal speed; a resume never shows an advertisement.</summary>
    public void resume()
    {
        Interstitial(AdMoment.Resume);
        if (SceneObject.IsLive(pausepanel))
            pausepanel!.SetActive(false);
        World.Time.Release(this);
    }

    /// <summary>Restart: a rewarded video is asked for and the gameplay scene starts the stored level again.</summary>
    public void RestartMap()
    {
        Video(AdMoment.Restart, rewarded: true);
        World.Scenes.Load(SceneNames.GamePlay);
        World.Time.Release(this);
        _player?.RestartLevel();
    }

    /// <summary>Back to the menu: a rewarded video is asked for and the main menu loads; the menu sets the time scale.</summary>
    public void homeback()
    {
        Video(AdMoment.BackToMenu, rewarded: true);
        World.Scenes.Load(SceneNames.MainMenu);
    }
}

/// <summary>Makes sure a panel never leaves the game slowed: when its object is shown or hidden, what the panel's own components asked of the clock ends.</summary>
/// <remarks>The time scale is derived from every asker's request, so this ends only the panel's requests and holds, never a zone's or a chat's.</remarks>
public class TimeScaleOnDisableEnable : Component
{
    public bool onEnableFlag;
    public bool onDisableFlag;

    protected override void OnEnable()
    {
        if (onEnableFlag)
            EndPanelRequests();
    }

    protected override void OnDisable()
    {
        if (onDisableFlag && Owner.World != null)
            EndPanelRequests();
    }

    private void EndPanelRequests()
    {
        foreach (var component in Owner.Components)
        {
            World.Time.WithdrawTimeScale(component);
            World.Time.Release(component);
        }
    }
}

/// <summary>Keeps the pause menu's reference to the HUD.</summary>
public class OnEnablePauseMenu : Component
{
    public GamePlayHud? gamePlayHud;

    protected override void OnStart() => gamePlayHud = World.FindFirst<GamePlayHud>();

    protected override void OnEnable()
    {
        if (gamePlayHud == null && Owner.World != null)
            gamePlayHud = World.FindFirst<GamePlayHud>();
    }
}
