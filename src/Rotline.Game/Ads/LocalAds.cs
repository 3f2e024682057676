using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Game.Ads;

/// <summary>An advertisement on screen, shipped with the game: a full-screen panel for the game's own features, or a banner strip.</summary>
/// <remarks>
/// Lives on a root of its own that persists across scene loads, so a death's interstitial outlives the reload.
/// A full-screen panel holds game time (the game stands still behind it), counts down in real time and offers
/// its close control after <see cref="CloseAfter"/> seconds; Enter (or the pad's A) closes it then as well.
/// </remarks>
public sealed class LocalAdPanel : Component
{
    public const float CloseAfter = 5f;
    public const int FullScreenDrawOrder = 1000;
    public const int BannerDrawOrder = 900;

    private static readonly (string Title, string Line)[] Promotions =
    [
        ("THE ARENA", "A walled yard, endless zombies and every weapon you own. Try it from the main menu."),
        ("TWENTY LEVELS", "Every level card in the menu is open: replay any level of the story you like."),
    ];

    private Text? _countdown;
    private SceneObject? _close;
    private float _shownAt;
    private int _shownSeconds = -1;
    private Action? _closed;

    public bool FullScreen { get; private set; }

    /// <summary>Whether the close control is offered yet.</summary>
    public bool CanClose => _close is { ActiveSelf: true };

    public float SecondsLeft => MathF.Max(0f, CloseAfter - (World.Time.UnscaledTime - _shownAt));

    /// <summary>Shows a full-screen advertisement; <paramref name="closed"/> runs once it is closed.</summary>
    public static LocalAdPanel ShowFullScreen(World world, string kind, Action? closed)
    {
        var (title, line) = Promotions[(int)(world.Time.FrameCount % Promotions.Length)];
        var root = UiFactory.CreateCanvas(null, "Advertisement (" + kind + ")", FullScreenDrawOrder);
        var back = UiFactory.Element(root, "Back", UiFactory.Fill());
        back.AddComponent(new Image { color = new Color(0.04f, 0.05f, 0.06f, 0.97f) });
        Label(root, "Marker", "ADVERTISEMENT", 22, new Color(0.9f, 0.7f, 0.3f), UiFactory.At(new Vector2(0.5f, 0f), new Vector2(600, 40), new Vector2(0, 40), new Vector2(0.5f, 0f)));
        Label(root, "Title", title, 64, Color.White, UiFactory.At(new Vector2(0.5f, 0.5f), new Vector2(1000, 90), new Vector2(0, -80)));
        Label(root, "Line", line, 28, new Color(0.85f, 0.85f, 0.85f), UiFactory.At(new Vector2(0.5f, 0.5f), new Vector2(900, 80), new Vector2(0, 20)), wrap: true);
        var countdown = Label(root, "Countdown", "", 24, new Color(0.7f, 0.7f, 0.7f), UiFactory.At(new Vector2(0.5f, 1f), new Vector2(400, 40), new Vector2(0, -60), new Vector2(0.5f, 1f)));

        var close = UiFactory.Element(root, "Close Button", UiFactory.At(new Vector2(1f, 0f), new Vector2(170, 50), new Vector2(-30, 30), new Vector2(1f, 0f)));
        close.AddComponent(new Image { color = new Color(0.76f, 0.23f, 0.18f) });
        var panel = new LocalAdPanel { FullScreen = true, _countdown = countdown, _close = close, _closed = closed };
        close.AddComponent<Button>().onClick.AddListener(panel.Close);
        close.AddComponent(new ButtonShortcut { buttonName = InputNames.Submit });
        Label(close, "Label", "CLOSE [ENTER]", 20, Color.White, UiFactory.Fill());
        close.SetActive(false);

        root.AddComponent(panel);
        world.Attach(root);
        world.Persist(root);
        return panel;
    }

    /// <summary>Shows a banner strip of the network's size at its position.</summary>
    public static LocalAdPanel ShowBanner(World world, AdSize size, AdPosition position)
    {
        var (w, h) = size switch
        {
            AdSize.SmartBanner => (1280f, 50f),
            AdSize.MediumRectangle => (300f, 250f),
            AdSize.IABBanner => (468f, 60f),
            AdSize.Leaderboard => (728f, 90f),
            _ => (320f, 50f),
        };
        var anchor = position switch
        {
            AdPosition.Top => new Vector2(0.5f, 0f),
            AdPosition.TopLeft => new Vector2(0f, 0f),
            AdPosition.TopRight => new Vector2(1f, 0f),
            AdPosition.BottomLeft => new Vector2(0f, 1f),
            AdPosition.BottomRight => new Vector2(1f, 1f),
            AdPosition.Center => new Vector2(0.5f, 0.5f),
            _ => new Vector2(0.5f, 1f),
        };
        var root = UiFactory.CreateCanvas(null, "Advertisement (banner)", BannerDrawOrder);
        root.GetComponent<Canvas>()!.receivesPointer = false;
        var strip = UiFactory.Element(root, "Strip", UiFactory.At(anchor, new Vector2(w, h), Vector2.Zero, anchor));
        strip.AddComponent(new Image { color = new Color(0.1f, 0.12f, 0.14f, 0.9f), catchesPointer = false });
        Label(strip, "Line", "AD - THE ARENA IS OPEN", MathF.Min(20f, h * 0.4f), new Color(0.9f, 0.75f, 0.4f), UiFactory.Fill(4f));
        var panel = new LocalAdPanel();
        root.AddComponent(panel);
        world.Attach(root);
        world.Persist(root);
        return panel;
    }

    private static Text Label(SceneObject parent, string name, string text, float size, Color color, UiRect rect, bool wrap = false)
    {
        var obj = UiFactory.Element(parent, name, rect);
        return (Text)obj.AddComponent(new Text { text = text, fontSize = size, color = color, alignment = TextAlign.Center, wrap = wrap });
    }

    protected override void OnEnable()
    {
        _shownAt = World.Time.UnscaledTime;
        if (FullScreen)
            World.Time.Hold(this);
    }

    protected override void OnDisable() => World.Time.Release(this);

    protected override void OnFrame()
    {
        if (!FullScreen)
            return;
        float left = SecondsLeft;
        // Rewritten only when the whole second changes: a new string every frame is garbage every frame.
        int shown = (int)MathF.Ceiling(left);
        if (_countdown != null && shown != _shownSeconds)
        {
            _shownSeconds = shown;
            _countdown.text = shown > 0 ? $"You can close this in {shown}" : "";
        }
        if (left <= 0f && _close is { ActiveSelf: false })
            _close.SetActive(true);
    }

    /// <summary>Closes the advertisement (a full-screen one only once its close control is offered).</summary>
    public void Close()
    {
        if (IsDestroyed || (FullScreen && SecondsLeft > 0f))
            return;
        Remove();
    }

    /// <summary>Takes the advertisement away at once, closed or not.</summary>
    public void Remove()
    {
        if (IsDestroyed)
            return;
        World.Time.Release(this);
        var closed = _closed;
        _closed = null;
        World.Destroy(Owner);
        closed?.Invoke();
    }

    /// <summary>Every advertisement on screen, taken away (ads turned off).</summary>
    public static void CloseAll(World world)
    {
        foreach (var panel in world.FindAll<LocalAdPanel>(includeInactive: true))
            panel.Remove();
    }
}

/// <summary>The game's own video service: both placements are ready a second after start-up or after the last show.</summary>
public sealed class LocalVideoAdService(World world) : IVideoAdService
{
    public const float LoadSeconds = 1f;

    private float _readyAt = float.PositiveInfinity;

    public bool Initialized { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        Initialized = true;
        _readyAt = world.Time.UnscaledTime + LoadSeconds;
    }

    public bool IsReady(string placementId) =>
        Initialized && placementId is "video" or "rewardedVideo" && world.Time.UnscaledTime >= _readyAt && world.FindFirst<LocalAdPanel>() is not { FullScreen: true };

    public IPlacementContent? GetPlacementContent(string placementId) =>
        IsReady(placementId) ? new Content(this, placementId) : null;

    private sealed class Content(LocalVideoAdService service, string placement) : IPlacementContent
    {
        public bool IsShowAd => true;

        public void Show(Action<ShowResult>? finished = null)
        {
            service._readyAt = float.PositiveInfinity;
            LocalAdPanel.ShowFullScreen(service.World, placement, () =>
            {
                service._readyAt = service.World.Time.UnscaledTime + LoadSeconds;
                finished?.Invoke(ShowResult.Finished);
            });
        }
    }

    private World World => world;
}

/// <summary>The game's own banner and interstitial network: ads load at once and show as the game's panels.</summary>
public sealed class LocalBannerAdNetwork(World world) : IBannerAdNetwork
{
    public string? AppId { get; private set; }

    public void Initialize(string appId) => AppId = appId;

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Banner(world, size, position);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(world);

    private abstract class Ad : IAdEvents
    {
        public event Action? Loaded;
        public event Action? Opening;
        public event Action? Closed;
#pragma warning disable CS0067 // the game's own ads neither fail to load nor open other applications
        public event Action<string>? FailedToLoad;
        public event Action? LeftApplication;
#pragma warning restore CS0067

        protected void RaiseLoaded() => Loaded?.Invoke();
        protected void RaiseOpening() => Opening?.Invoke();
        protected void RaiseClosed() => Closed?.Invoke();
    }

    private sealed class Banner(World world, AdSize size, AdPosition position) : Ad, IBannerView
    {
        private LocalAdPanel? _panel;

        public void LoadAd(AdRequest request)
        {
            if (!AdServices.Enabled(world))
                return;
            _panel ??= LocalAdPanel.ShowBanner(world, size, position);
            RaiseLoaded();
        }

        public void Hide() => _panel?.Owner.SetActive(false);

        public void Destroy()
        {
            _panel?.Remove();
            _panel = null;
        }

        public void Dispose() => Destroy();
    }

    private sealed class Interstitial(World world) : Ad, IInterstitialAd
    {
        private bool _loaded;
        private LocalAdPanel? _shown;

        public void LoadAd(AdRequest request)
        {
            _loaded = true;
            RaiseLoaded();
        }

        public bool IsLoaded() => _loaded;

        public void Show()
        {
            if (!_loaded || _shown != null || !AdServices.Enabled(world))
                return;
            _loaded = false;
            RaiseOpening();
            _shown = LocalAdPanel.ShowFullScreen(world, "interstitial", () =>
            {
                _shown = null;
                RaiseClosed();
            });
        }

        public void Destroy()
        {
            // A shown interstitial stays until closed; a released one that was never shown just goes.
            _loaded = false;
        }

        public void Dispose() => Destroy();
    }
}
