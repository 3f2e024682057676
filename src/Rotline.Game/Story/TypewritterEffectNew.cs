using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Game.Story;

/// <summary>Reveals the chat line in <see cref="m_text"/> letter by letter on the text element of its own object.</summary>
/// <remarks>
/// The reveal runs in the frame step but counts the fixed physics interval, not the frame's duration:
/// every frame adds the same amount whatever the frame rate, and a lower time scale alone does not slow
/// it, so the line keeps its pace while the enabled typewriter holds the game at 0.02. A slow-motion zone
/// scales the fixed interval as well, and there the typing slows with the game.
/// </remarks>
public sealed class TypewritterEffectNew : Component
{
    /// <summary>The full line; writing it starts a reveal with the next frame step.</summary>
    public string? m_text;

    /// <summary>The chat window panel whose state machine takes the show and hide trigger.</summary>
    public SceneObject? panel;

    public float timeToDeactivate = 1f;

    /// <summary>Accumulated step time per revealed character, in seconds.</summary>
    public float m_characterInterval;

    private string m_partialText = string.Empty;
    private float m_cumulativeDeltaTime;
    private bool flag;

    /// <summary>Slow the game down while the typewriter is enabled.</summary>
    public bool timeScaleFlag = true;

    /// <summary>The time scale the enabled typewriter asks for.</summary>
    public const float TypingTimeScale = 0.02f;

    private Text? m_label;

    /// <summary>The part of the line revealed so far.</summary>
    internal string PartialText => m_partialText;

    /// <summary>Set once the whole line shows.</summary>
    internal bool IsComplete => flag;

    protected override void OnCreate() => m_label = GetComponent<Text>();

    protected override void OnStart()
    {
        m_cumulativeDeltaTime = 0f;
        m_partialText = string.Empty;
    }

    protected override void OnEnable()
    {
        if (timeScaleFlag)
            World.Time.RequestTimeScale(this, TypingTimeScale);
    }

    protected override void OnDisable()
    {
        // Only its own request ends: a slow-motion zone or a pause asked for separately stays.
        World.Time.WithdrawTimeScale(this);
        m_cumulativeDeltaTime = 0f;
        m_partialText = string.Empty;
        flag = false;
        m_text = string.Empty;
    }

    protected override void OnFrame()
    {
        string text = m_text ?? string.Empty;
        m_cumulativeDeltaTime += World.Time.FixedDeltaTime;
        while (m_cumulativeDeltaTime >= m_characterInterval && m_partialText.Length < text.Length)
        {
            m_partialText += text[m_partialText.Length];
            flag = false;
            m_cumulativeDeltaTime -= m_characterInterval;
        }
        if (m_label != null)
            m_label.text = m_partialText;
        if (m_partialText.Length == text.Length && !flag)
            flag = true;
    }

    /// <summary>Starts the reveal over from nothing; the line in <see cref="m_text"/> stays.</summary>
    public void ResetTyper()
    {
        m_cumulativeDeltaTime = 0f;
        flag = false;
        m_partialText = string.Empty;
    }

    /// <summary>Timed routine: hides <see cref="panel"/> after <see cref="timeToDeactivate"/> seconds.</summary>
    public IEnumerator<Wait> DisablePanel()
    {
        yield return Wait.Seconds(timeToDeactivate);
        panel?.SetActive(false);
    }
}
