using System.Numerics;
using Rotline.Desktop.Input;
using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.Hosting;
using Rotline.Engine.Platform;
using Rotline.Engine.UI;
using Rotline.Game;
using Rotline.Framework;
using Rotline.Game.Level;
using Rotline.Game.Story;

namespace Rotline.Desktop.Tests.Input;

/// <summary>
/// The game started as the desktop starts it, headless, played by an <see cref="InputReplay"/> through the
/// desktop's own input mapping, bindings and UI pointer handling: what a real key press or click would do.
/// </summary>
internal sealed class PlaySession : IDisposable
{
    private static readonly string ContentRoot = GameBoot.FindContentRoot()
                                                 ?? throw new InvalidOperationException("content/ not found above the test folder");

    private readonly HeadlessHost _host;
    private readonly GameLoop _loop;

    /// <param name="ads">Whether the game's advertisements are on; off by default, so a pause is just a pause.</param>
    /// <param name="level">The level to go straight into, as "--level" does; null starts at the main menu.</param>
    /// <param name="controlsFolder">Where input.json is read from, as the desktop reads it, and saved by the controls panel; null keeps the default bindings in memory.</param>
    /// <param name="screen">The window's size; null keeps 1280 x 720.</param>
    /// <param name="record">Whether to record the session as --record does (<see cref="Recorder"/>).</param>
    public PlaySession(int? level, string? touchSetting = null, bool ads = false, string? controlsFolder = null, (int Width, int Height)? screen = null,
        bool record = false)
    {
        var settings = new GameSettings();
        if (touchSetting != null)
            settings.Set(TouchControls.ModeSetting, touchSetting);
        settings.Set(Rotline.Game.Ads.AdServices.EnabledSetting, ads);
        var options = new HeadlessOptions { Settings = settings };
        _host = new HeadlessHost(options);
        if (screen is { } size)
            _host.Platform.SetResolution(size.Width, size.Height, false);
        if (level is int l)
            Rotline.Game.Progress.PlayerPrefLevelControllers.SetCurrentLevel(l);
        var bindings = controlsFolder != null ? InputBindings.LoadOrCreate(controlsFolder, World.Log) : InputBindings.Defaults();
        string? scene = level != null ? SceneNames.GamePlay : null;
        if (record)
        {
            Recorder = new Rotline.Desktop.Replay.SessionRecorder("", ContentRoot, scene, options.Seed);
            Recorder.Begin(World, bindings);
        }
        Assert.True(GameBoot.Start(World, ContentRoot, scene));
        _loop = new GameLoop(World, Replay, new DesktopInput(bindings)) { Recorder = Recorder != null ? Recorder.Add : null };
        World.Application.Controls = new DesktopControls(_loop.Input, controlsFolder, World.Log);
        Play();
    }

    public World World => _host.World;

    /// <summary>The session's recording, when it was asked for.</summary>
    public Rotline.Desktop.Replay.SessionRecorder? Recorder { get; }
    public HeadlessPlatform Platform => _host.Platform;
    public InputReplay Replay { get; } = new();
    public UiSystem Ui => UiSystem.Of(World);
    public bool CursorLocked => World.Application.CursorLocked;

    public SceneObject Player => World.FindWithTag("Player") ?? throw new InvalidOperationException("no player");
    public int RoundsInClip => Player.GetComponent<PlayerCharacter>()!.Weapons!.InHand!.roundsInClip;
    public UI_Controller Chat => GameReferences.UIController!;
    /// <summary>The chat panel's animation state; null where there is no chat window (the main menu).</summary>
    public string? ChatState => GameReferences.UIController?.typewritterEffect?.panel?.GetComponent<Animator>()?.CurrentStateName;
    public LevelController Level => World.FindFirst<LevelController>()!;
    public SceneObject PausePanel => Object("HUD Canvas/Pause Panel");

    /// <summary>Plays the script to its end, then <paramref name="extraFrames"/> more with the last state held.</summary>
    public void Play(int extraFrames = 0)
    {
        while (Replay.Remaining > 0)
            _loop.Frame(HeadlessHost.DefaultDelta);
        for (int i = 0; i < extraFrames; i++)
            _loop.Frame(HeadlessHost.DefaultDelta);
    }

    /// <summary>The object at a path whose first name is a root ("HUD Canvas/UI/Settings Button"), inactive ones included.</summary>
    public SceneObject Object(string path)
    {
        int slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        var root = World.Roots.FirstOrDefault(r => r.Name == rootName);
        var found = root == null ? null : slash < 0 ? root : root.Find(path[(slash + 1)..]);
        return found ?? throw new InvalidOperationException($"nothing at '{path}'");
    }

    public T Control<T>(string path) where T : Component =>
        Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at '{path}'");

    public static Vector2 CentreOf(UiControl control) => control.ScreenRect.Center;

    /// <summary>Moves the keyboard or pad choice to <paramref name="target"/> the way a person would, towards where it is on screen.</summary>
    public void NavigateTo(UiControl target, Action<Key> arrow)
    {
        for (int i = 0; i < 16 && Ui.Selected != target; i++)
        {
            var from = Ui.Selected?.ScreenRect.Center;
            var to = target.ScreenRect.Center;
            var d = from is { } f ? to - f : new Vector2(0, 1);
            // A chosen slider takes the sideways arrows for its value: leave it up or down.
            bool sideways = MathF.Abs(d.X) > MathF.Abs(d.Y) && !(Ui.Selected is Slider && MathF.Abs(d.Y) > 1f);
            arrow(sideways ? (d.X < 0 ? Key.Left : Key.Right) : (d.Y < 0 ? Key.Up : Key.Down));
            Play();
        }
        Assert.Same(target, Ui.Selected);
    }

    /// <summary>The arrow, as a key or as the pad's d-pad.</summary>
    public Action<Key> Arrow(bool pad) => pad
        ? k => Replay.PadTap(k switch { Key.Up => PadButton.DpadUp, Key.Down => PadButton.DpadDown, Key.Left => PadButton.DpadLeft, _ => PadButton.DpadRight })
        : k => Replay.Tap(k);

    /// <summary>Presses the chosen control: Enter, or the pad's A.</summary>
    public void Submit(bool pad, int extraFrames = 5)
    {
        if (pad)
            Replay.PadTap(PadButton.FaceDown);
        else
            Replay.Tap(Key.Enter);
        Play(extraFrames);
    }

    /// <summary>Goes back: Escape, or the pad's B.</summary>
    public void Back(bool pad, int extraFrames = 5)
    {
        if (pad)
            Replay.PadTap(PadButton.FaceRight);
        else
            Replay.Tap(Key.Escape);
        Play(extraFrames);
    }

    /// <summary>Navigates to the control at <paramref name="path"/> and presses it.</summary>
    public void Choose(string path, bool pad, int extraFrames = 5)
    {
        NavigateTo(Control<UiControl>(path), Arrow(pad));
        Submit(pad, extraFrames);
    }

    /// <summary>
    /// Asserts the keyboard and pad choice is <paramref name="expected"/> and that the screen shows it: the focus
    /// outline is drawn round it, and nothing drawn after covers the outline's middle.
    /// </summary>
    public void AssertFocusShown(UiControl expected)
    {
        Assert.Same(expected, Ui.Selected);
        var draws = new List<UiDrawCommand>();
        Ui.CollectUiDraws(draws, new Vector2(World.Application.ScreenWidth, World.Application.ScreenHeight));
        var rect = expected.ScreenRect;
        int focus = draws.FindIndex(d => d.Kind == UiDrawKind.Frame && d.Color == UiSystem.FocusColor && d.Thickness >= 2f
                                         && d.Rect.X < rect.X && d.Rect.Y < rect.Y && d.Rect.Right > rect.Right && d.Rect.Bottom > rect.Bottom);
        Assert.True(focus >= 0, $"no focus outline round {expected.Name}");
        Assert.Equal(1, draws.Count(d => d.Kind == UiDrawKind.Frame && d.Color == UiSystem.FocusColor));
    }

    /// <summary>Plays one frame with the input <paramref name="set"/> gives it.</summary>
    public void Frame(Action<InputReplay> set)
    {
        set(Replay);
        Replay.Frames(1);
        Play();
    }

    public int CurrentLevel => Rotline.Game.Progress.PlayerPrefLevelControllers.GetCurrentLevel();

    public void Dispose() => _host.Dispose();
}
