namespace Rotline.Engine.Platform;

/// <summary>Plain-words messages for the player about their files (one could not be read and was kept aside), each shown once.</summary>
/// <remarks>
/// The host draws <see cref="Showing"/> over every scene; a notice stays up for <see cref="ShowSeconds"/> of
/// real time from the first frame that asks for it, then it is done for this run. The files' stores put their
/// notices here as the world is made; the next run has none, since the file that caused them was set aside.
/// </remarks>
public sealed class NoticeBoard
{
    public const double ShowSeconds = 15;

    private readonly List<(string Text, double Since)> _notices = new();

    /// <summary>Every notice of this run, shown or not.</summary>
    public IEnumerable<string> All => _notices.Select(n => n.Text);

    public void Add(string text)
    {
        if (!_notices.Any(n => n.Text == text))
            _notices.Add((text, double.NaN));
    }

    /// <summary>The notices to show at real time <paramref name="now"/> (seconds); a notice first asked for now starts its time.</summary>
    public IReadOnlyList<string> Showing(double now)
    {
        var lines = new List<string>();
        for (int i = 0; i < _notices.Count; i++)
        {
            var (text, since) = _notices[i];
            if (double.IsNaN(since))
                _notices[i] = (text, since = now);
            if (now - since < ShowSeconds)
                lines.Add(text);
        }
        return lines;
    }
}
