using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.Physics;
using Rotline.Engine.Platform;
using Rotline.Framework;
using Rotline.Game.Ads;
using Rotline.Game.Hud;
using Rotline.Game.Progress;
using Rotline.Game.Story;
using Rotline.Game.WorldBehaviours;
using P = Rotline.Game.Progress.PlayerPrefLevelControllers;

namespace Rotline.Game.Tests.Hud;

/// <summary>Pause, resume, restart and death in the shipped gameplay scene, with the time scale and the advertisements.</summary>
public sealed class PauseFlowTests : IDisposable
{
    /// <summary>
    /// Set inside the tests, because the settings differ between them. A test must create it before
    /// using W, and Dispose relies on it as well.
    /// </summary>
    private HeadlessHost _host = null!;

    public void Dispose() => _host.Dispose();

    private World W => _host.World;

    private PlayerFlow Boot(bool ads = false, int level = 1)
    {
        _host = Support.GamePlayBoot.Start(level, ads, frames: 30);
        return W.FindFirst<PlayerFlow>()!;
    }

    public enum Asker { HudRestore, SlowMotionEnd, Typewriter, SlowZone }

    // Every asker's request is kept apart: none unpauses the game, and resuming ends the pause alone, so a
    // chat still typing or a zone still occupied keeps its slow time, and ending one leaves the others.
    [Theory]
    [InlineData(Asker.HudRestore, 1f)]
    [InlineData(Asker.SlowMotionEnd, 1f)]
    [InlineData(Asker.Typewriter, TypewritterEffectNew.TypingTimeScale)]
    [InlineData(Asker.SlowZone, 0.3f)]
    public void Pause_OtherAskers_DoNotUnpause_AndResumeEndsThePauseAlone(Asker asker, float afterResume)
    {
        var flow = Boot();
        var player = W.FindFirst<PlayerCharacter>()!;
        if (asker == Asker.SlowMotionEnd)
            player.StartSlowMotion(0.5f);
        flow.onpanel();
        Assert.True(flow.pausepanel!.ActiveSelf);
        Assert.Equal(GameClock.HeldTimeScale, W.Time.TimeScale);

        var typewriter = W.FindAll<TypewritterEffectNew>(includeInactive: true).Single();
        var zone = new SlowMotion { slowMo = 0.3f };
        switch (asker)
        {
            case Asker.HudRestore:
                W.FindFirst<GamePlayHud>()!.InvokeTimeScale();
                break;
            case Asker.Typewriter:
                typewriter.timeScaleFlag = true; // a chat window whose typing slows the game
                typewriter.Owner.SetActive(true);
                typewriter.Enabled = false;
                typewriter.Enabled = true;
                break;
            case Asker.SlowZone:
                W.CreateObject("Zone", zone);
                zone.OnTriggerEnter(player.GetComponent<CharacterController>()!);
                break;
        }
        _host.RunRealTime(1.0);
        Assert.Equal(GameClock.HeldTimeScale, W.Time.TimeScale);
        Assert.False(player.slowMotionActive);

        flow.resume();
        Assert.False(flow.pausepanel.ActiveSelf);
        Assert.Equal(afterResume, W.Time.TimeScale);

        // The typewriter switched off, or the player leaving the zone, ends that request only.
        typewriter.Enabled = false;
        if (asker == Asker.SlowZone)
            zone.OnTriggerLeave(player.GetComponent<CharacterController>()!);
        Assert.Equal(1f, W.Time.TimeScale);
        Assert.Equal(GameClock.DefaultFixedDeltaTime, W.Time.FixedDeltaTime);
    }

    [Fact]
    public void PausePanel_HiddenWithoutResume_LeavesTheGameAtNormalSpeed()
    {
        var flow = Boot();
        flow.onpanel();
        // Switches the panel off without calling resume; the flow has to notice within one frame
        // and release the clock.
        flow.pausepanel!.SetActive(false);
        _host.Step();
        Assert.False(flow.Paused);
        Assert.Equal(1f, W.Time.TimeScale);
    }

    [Fact]
    public void Death_ShowsTheInterstitialFirst_ThenReloadsTheSameLevel_WithTheAdStillUp()
    {
        Boot(ads: true, level: 2);
        AdPacing.Of(W).AddPlay(AdPacing.DefaultInterval);
        int loads = W.Scenes.LoadCount;
        W.FindFirst<PlayerCharacter>()!.Die();
        _host.Step();
        var ad = Assert.Single(W.FindAll<LocalAdPanel>(), p => p.FullScreen);

        Assert.True(_host.RunUntil(() => W.Scenes.LoadCount > loads, maxFrames: 600));
        _host.Step();
        Assert.Equal(2, P.GetCurrentLevel());
        Assert.False(ad.IsDestroyed); // it came along and still holds the new level
        Assert.True(W.Time.TimeScale < 1e-6f);
        _host.RunRealTime(LocalAdPanel.CloseAfter);
        ad.Close();
        _host.Step();
        Assert.Equal(1f, W.Time.TimeScale);
        Assert.False(W.FindFirst<PlayerCharacter>()!.IsDead);
    }

    private int FullScreenAds => W.FindAll<LocalAdPanel>().Count(p => p.FullScreen && !p.IsDestroyed);

    private void CloseAds()
    {
        _host.RunRealTime(LocalAdPanel.CloseAfter);
        foreach (var ad in W.FindAll<LocalAdPanel>().Where(p => p.FullScreen).ToArray())
            ad.Close();
        _host.Step();
    }

    // As ad networks cap them: one per few minutes of play, whichever moment asks; never on the first pause
    // of a session nor on a resume; a death shares the cap.
    [Fact]
    public void Ads_WithAdsOn_ComeAtMostOncePerFewMinutesOfPlay()
    {
        var flow = Boot(ads: true);
        var pacing = AdPacing.Of(W);
        _host.RunRealTime(LocalVideoAdService.LoadSeconds);
        pacing.AddPlay(AdPacing.DefaultInterval);
        flow.onpanel();
        _host.Step();
        Assert.Equal(0, FullScreenAds); // the first pause of the session
        float before = pacing.PlaySinceLast;
        _host.RunRealTime(1.0);
        Assert.Equal(before, pacing.PlaySinceLast); // paused time is no play
        flow.resume();
        _host.Step();
        Assert.Equal(0, FullScreenAds);

        _host.RunRealTime(1.0);
        Assert.InRange(pacing.PlaySinceLast - before, 0.9f, 1.1f);
        flow.onpanel();
        _host.Step();
        Assert.Equal(1, FullScreenAds); // the second pause, minutes of play after the start
        CloseAds();
        flow.resume();
        _host.Step();
        Assert.Equal(0, FullScreenAds);

        // The pause just took the cap: the next pause and a death a minute later show nothing.
        pacing.AddPlay(60f);
        flow.onpanel();
        _host.Step();
        flow.resume();
        W.FindFirst<PlayerCharacter>()!.ApplyDamage(1000f);
        _host.Step();
        Assert.Equal(0, FullScreenAds);
    }

    [Fact]
    public void MissingPausePanel_PauseIsSkippedWithAWarning()
    {
        var flow = Boot();
        flow.pausepanel = null;
        flow.onpanel();
        Assert.False(flow.Paused);
        Assert.Contains(_host.LogSink.Entries, e => e.Message.Contains("no pause panel"));
    }

    /// <summary>
    /// An unset game type counts as 0 and keeps only the first group, and 2 keeps only the third.
    /// In none of these rows is NpcGroupsNull set, since no group is missing.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { true, false, false }, false)]
    [InlineData(2, new[] { false, false, true }, false)]
    [InlineData(7, new[] { true, true, true }, false)] // no such group: left as the scene has them, with a warning
    public void InLevelMenu_NpcGroups_FollowTheStoredGameType(int? gameType, bool[] active, bool groupsNull)
    {
        _host = new HeadlessHost();
        if (gameType is int t)
            W.Prefs.SetInt(LiteralKeys.GameType, t);
        var groups = new[] { W.CreateObject("Group 0"), W.CreateObject("Group 1"), W.CreateObject("Group 2") };
        var menu = (MainMenu)W.CreateObject("Player").AddComponent(new MainMenu { NpcGroups = groups });
        _host.Step();
        Assert.Equal(active, groups.Select(g => g.ActiveSelf).ToArray());
        Assert.Equal(groupsNull, menu.NpcGroupsNull);
        // The menu does its work in the first frame and then switches itself off.
        Assert.False(menu.Enabled);
        if (gameType == 7)
            Assert.Contains(_host.LogSink.Entries, e => e.Message.Contains("\"Game Type\" 7"));
    }

    [Fact]
    public void InLevelMenu_AGroupUnset_LeavesEveryGroupAsItIs()
    {
        _host = new HeadlessHost();
        var a = W.CreateObject("A");
        var c = W.CreateObject("C");
        c.SetActive(false);
        var menu = (MainMenu)W.CreateObject("Player").AddComponent(new MainMenu { NpcGroups = [a, null, c] });
        _host.Step();
        // One null entry among three is enough to set the flag, and the groups beside it keep the
        // state they had.
        Assert.True(menu.NpcGroupsNull);
        Assert.True(a.ActiveSelf);
        Assert.False(c.ActiveSelf);
    }
}
