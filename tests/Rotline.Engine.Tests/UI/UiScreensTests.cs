/*
 * Drives the UI system on a headless host to check an immediate-mode button, the loading screen
 * and the fade overlay. Each test builds its own host, sends pointer input or starts a screen,
 * steps the host, and then reads component fields, the draw list or the log. NextButtonUser makes
 * the button call from a frame callback, so the host's steps decide how often it runs. The
 * expected values depend on how many frames are run and how long they are, so an added or removed
 * step can change a result.
 */
using System.Numerics;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Hosting;
using Rotline.Engine.UI;
using static Rotline.Engine.Tests.UI.UiTestKit;

namespace Rotline.Engine.Tests.UI;

/// <summary>Cycles effects with an immediate-mode button, as an effects showcase does.</summary>
public sealed class NextButtonUser : Component
{
    public int Presses;

    protected internal override void OnFrame()
    {
        // The call is repeated on each frame and its result is counted, so a click reported on two
        // frames would leave Presses at 2.
        if (UiSystem.Of(World).Gui.Button(new RectF(10, 10, 150, 75), "Next"))
            Presses++;
    }
}

public class UiScreensTests
{
    [Fact]
    public void Gui_ButtonCalledEachFrame_TrueOnceOnClick_AndCoversCanvasBelow()
    {
        var (host, canvas) = NewScreen();
        using var _ = host;
        var below = UiFactory.Element(canvas, "below", UiFactory.At(Vector2.Zero, new Vector2(300, 300), pivot: Vector2.Zero));
        below.AddComponent(new Image());
        int belowClicks = 0;
        // This canvas button counts clicks that get past the immediate-mode button drawn over it;
        // the count has to stay at 0.
        below.AddComponent(new Button()).As<Button>().onClick.AddListener(() => belowClicks++);
        var user = host.World.CreateObject("fx").AddComponent<NextButtonUser>();
        host.Step();

        Click(host, new Vector2(50, 50));
        // Three frames without new input would raise Presses if the click were reported again.
        host.RunFrames(3);
        // The button spans x 10 to 160 and y 10 to 85, so the press at (50, 50) is inside it and
        // the release at (200, 200) is outside.
        Press(host, new Vector2(50, 50));
        host.Input.SetPointerPosition(new Vector2(200, 200));
        Release(host);   // released outside the button: no press

        Assert.Equal(1, user.Presses);
        Assert.Equal(0, belowClicks);
        var draws = Draws(host);
        // The button's label is the last draw command, which puts it after the canvas content.
        Assert.Equal("Next", draws[^1].Text);
        Assert.Equal(new RectF(10, 10, 150, 75), draws[^1].Rect);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoadingScreen_LoadByName_ShowsProgressThenGoesAwayInNewScene(bool fromStoredTemplate)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        world.Scenes.Register("Menu", w => w.CreateObject("menu-thing"));
        world.Scenes.Register("GamePlay", w => w.CreateObject("gameplay-thing"));
        world.Scenes.LoadNow("Menu");

        Template? template = null;
        if (fromStoredTemplate)
        {
            var stored = LoadingScreen.CreateDefault("PLEASE WAIT");
            // The panel is stored inactive, so the later check on it proves that LoadLevel
            // switches it on.
            stored.Find("Panel")!.SetActive(false);
            template = Template.FromDetached(stored);
        }
        var screen = LoadingScreen.LoadLevel(world, "GamePlay", template);
        Assert.True(screen.panel!.ActiveInHierarchy);
        Assert.Same(screen.Owner.Find("Panel/ProgressBar")!.GetComponent<Slider>(), screen.progressBar);
        // The first value, 0, is read before any frame. The first two steps add 0.9 and 1, and the
        // third destroys the screen, so the loop breaks before adding a fourth.
        var shown = new List<float> { screen.progressBar!.value };
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            if (screen.IsDestroyed)
                break;
            shown.Add(screen.progressBar!.value);
        }

        Assert.Equal([0f, 0.9f, 1f], shown);
        Assert.Equal("100%", screen.progressText!.text);
        Assert.Equal("GamePlay", world.Scenes.ActiveSceneName);
        Assert.NotNull(world.FindByName("gameplay-thing"));
        Assert.Null(world.FindByName("menu-thing"));
        host.Step();
        Assert.True(screen.IsDestroyed);
        Assert.Null(world.FindFirst<LoadingScreen>());
    }

    [Fact]
    public void LoadingScreen_UnknownScene_LogsAndLeavesRunningSceneAlone()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        world.Scenes.Register("Menu", w => w.CreateObject("menu-thing"));
        world.Scenes.LoadNow("Menu");

        var screen = LoadingScreen.LoadLevel(world, "Nowhere");
        host.Step();

        Assert.True(screen.IsDestroyed);
        Assert.Equal("Menu", world.Scenes.ActiveSceneName);
        Assert.NotNull(world.FindByName("menu-thing"));
        Assert.True(host.LogSink.Contains(LogLevel.Error, "Scene load failed: Scene 'Nowhere' is not registered."));
    }

    [Fact]
    public void FadeOverlay_FromTemplate_GoesClearToOpaqueToClear_ThenRemovesItself()
    {
        using var host = new HeadlessHost();
        host.World.Time.TimeScale = 0.02f;   // a slowed game fades at the usual pace
        var root = host.World.Instantiate(FadeOverlay.CreateTemplate(fadeIn: 0.5f, hold: 0f, fadeOut: 0.5f));
        var fade = root.GetComponent<FadeOverlay>()!;
        Assert.Same(root.Find("Fade")!.GetComponent<Image>(), fade.image);
        var alphas = new List<float>();
        // Quarter-second steps over half-second fades give 0.5 and 1, then, with no hold, 0.5 and
        // 0. If the time scale applied, the first step would count as 0.005 s and give an alpha of
        // 0.01. Six is only an upper bound: the loop ends once the fade is destroyed.
        for (int i = 0; i < 6 && !fade.IsDestroyed; i++)
        {
            host.Step(0.25f);
            alphas.Add(fade.image!.color.A);
        }

        Assert.Equal([0.5f, 1f, 0.5f, 0f], alphas.Select(a => MathF.Round(a, 3)));
        Assert.True(root.IsDestroyed);
    }
}
