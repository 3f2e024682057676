using System.Globalization;
using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.UI;
using Rotline.Game.Level;
using Rotline.Game.Progress;

namespace Rotline.Game.Story;

/// <summary>The chat window, the coins bar and the received-weapon pictures of the gameplay scene.</summary>
/// <remarks>
/// Show and hide send the same trigger, so the panel's state machine alternates between shown and hidden;
/// the controller remembers which side the window is on and sends the trigger only to change it, so a
/// line shown over another stays in view and a hide of a hidden window keeps it hidden.
/// <see cref="ShowChatWindow"/> is a timed routine: the caller runs it on its own component, and it ends
/// with the caller's object. Each shown chat is counted once as finished, however often the close
/// control is pressed.
/// </remarks>
public sealed class UI_Controller : Component
{
    public const string ImageOutOfBoundWarning = "ID No. for Image change is Out Of the Bound.";

    public SceneObject? weaponPickedPanel;

    /// <summary>One picture per framework weapon number, from 0.</summary>
    public Image[]? weaponImages;

    public TypewritterEffectNew? typewritterEffect;
    public SceneObject? chatCloseButton;
    public Text? coinText;

    /// <summary>Seconds of game time the weapon panel stays up unless closed sooner; 0 or less keeps it until closed.</summary>
    public float weaponPanelSeconds = 6f;

    private int lastImageActive;
    private float timeLastClicked;
    private ChatWindowState windowState;
    private int uncountedChats;
    private LevelController? uncountedFor;
    private bool anyChatShown;

    /// <summary>Which side of its slide the chat window is on, as this controller last moved it.</summary>
    public ChatWindowState WindowState => windowState;

    protected override void OnStart()
    {
        typewritterEffect ??= World.FindFirst<TypewritterEffectNew>();
        UpdateCoinsBar();
    }

    public void UpdateCoinsBar()
    {
        _shownCoins = PlayerPrefLevelControllers.GetCoinsCount();
        if (coinText != null)
            coinText.text = _shownCoins.ToString(CultureInfo.InvariantCulture);
    }

    private int _shownCoins = int.MinValue;

    // Payments that do not call UpdateCoinsBar (a paid resume, a gun bought) still show: the bar follows the store.
    protected override void OnFrame()
    {
        if (PlayerPrefLevelControllers.GetCoinsCount() != _shownCoins)
            UpdateCoinsBar();
    }

    /// <summary>Shows the panel with the picture of weapon <paramref name="id"/>; pictures shown earlier stay.</summary>
    public void SetWeaponImage(int id)
    {
        // A negative number is no weapon either: warned about, never indexed.
        if (weaponImages == null || (uint)id >= (uint)weaponImages.Length)
        {
            World.Log.Warning(ImageOutOfBoundWarning);
            return;
        }
        weaponPickedPanel?.SetActive(true);
        weaponImages[id]?.Owner.SetActive(true);
        lastImageActive = id;
        // A notice, not a question: it goes by itself, so nothing stays in the view with the game running.
        StopRoutine(_weaponPanelTimer);
        _weaponPanelTimer = weaponPanelSeconds > 0f ? StartRoutine(HideWeaponWindowLater(weaponPanelSeconds)) : null;
    }

    private Routine? _weaponPanelTimer;

    // Counts game time only while the HUD's controls are up: a gun handed out under a cut scene is still
    // announced once the player can see it.
    private IEnumerator<Wait> HideWeaponWindowLater(float seconds)
    {
        float left = seconds;
        while (left > 0f)
        {
            yield return Wait.Frame;
            if (GameReferences._GamePlayHud?.UI is not { } controls || controls.ActiveInHierarchy)
                left -= World.Time.DeltaTime;
        }
        _weaponPanelTimer = null;
        HideWeaponWindow();
    }

    public void HideWeaponWindow()
    {
        StopRoutine(_weaponPanelTimer);
        _weaponPanelTimer = null;
        if (weaponImages != null && lastImageActive < weaponImages.Length)
            weaponImages[lastImageActive]?.Owner.SetActive(false);
        weaponPickedPanel?.SetActive(false);
    }

    /// <summary>Timed routine: slides the window in, then after 0.5 s of game time hands the line to the typewriter.</summary>
    /// <remarks>
    /// The earlier line is cleared first, so the new one types from its first character and nothing of the
    /// old one is typed again during the wait; the line then starts at the typewriter's own pace.
    /// </remarks>
    public IEnumerator<Wait> ShowChatWindow(string chatString)
    {
        var typer = typewritterEffect;
        if (typer == null)
            yield break;
        typer.m_text = string.Empty;
        typer.ResetTyper();
        if (windowState == ChatWindowState.Hidden)
            PanelAnimator(typer)?.SetTrigger(Constants.ChatAnimationTrigger);
        windowState = ChatWindowState.Shown;
        // A chat belongs to the level it was shown in: one left open when the level changed is not the new level's.
        var level = LevelController.Current(World);
        if (level != uncountedFor)
            (uncountedFor, uncountedChats) = (level, 0);
        uncountedChats++;
        anyChatShown = true;
        yield return Wait.Seconds(0.5f);
        // Step time banked while nothing was typed must not burst out as the line's first letters.
        typer.ResetTyper();
        typer.m_text = chatString;
    }

    /// <summary>Slides the window out and clears the line; a second hide within 0.5 s of game time is ignored.</summary>
    public void HideChatWindow()
    {
        double now = World.Time.TimeAsDouble;
        // Starts at 0, so a hide during the first half second of game time is ignored too.
        if (timeLastClicked + 0.5 >= now)
            return;
        var typer = typewritterEffect;
        if (typer != null)
        {
            if (windowState == ChatWindowState.Shown)
                PanelAnimator(typer)?.SetTrigger(Constants.ChatAnimationTrigger);
            typer.m_text = string.Empty;
            typer.ResetTyper();
        }
        windowState = ChatWindowState.Hidden;
        timeLastClicked = (float)now;
    }

    /// <summary>Counts a finished chat on the running level: its last expected chat wins a chat-driven level.</summary>
    /// <remarks>
    /// Counts the chats shown since the last count, each once: a second press of the close control counts
    /// nothing more, and a line shown over another before the close counts both. Until this window has
    /// shown a chat, each call counts one, for scene bindings that report chats of their own.
    /// </remarks>
    public void CheckLevelCompleteOnFinishChat()
    {
        var level = LevelController.Current(World);
        int chats = !anyChatShown ? 1 : level == uncountedFor ? uncountedChats : 0;
        uncountedChats = 0;
        if (level == null)
            return;
        for (int i = 0; i < chats; i++)
        {
            if (level.dependOnChat && level.totalChatCounts == 1)
                level.LevelWin();
            level.totalChatCounts--;
        }
    }

    private static Animator? PanelAnimator(TypewritterEffectNew typer) => typer.panel?.GetComponent<Animator>();
}

public enum ChatWindowState
{
    Hidden,
    Shown,
}
