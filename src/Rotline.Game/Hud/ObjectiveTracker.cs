using System.Globalization;
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Rendering;
using Rotline.Engine.UI;
using Rotline.Game.Level;

namespace Rotline.Game.Hud;

/// <summary>
/// The running level's objective and its count in a corner of the HUD ("Fuel cans 1/3"), a "2/3" line and a
/// sound for each task found, and a marker on the next thing to do once the player has gone a while without progress.
/// </summary>
/// <remarks>
/// One per gameplay world, on a canvas of its own under the chat window, on an object that stays active, so it
/// is kept whatever the chat window does. Reads the level's controller in the late step, after the reports of the frame's fixed steps and
/// after the camera has turned, so the count and the marker drawn are those of the frame shown. While the HUD's
/// controls are away (a cut scene) nothing is drawn and the marker's wait does not run. A new level starts
/// everything afresh: its objective, no line found, the marker's wait from zero.
/// The drawn pieces sit on child objects, shown and hidden by activation.
/// </remarks>
public sealed class ObjectiveTracker : Component
{
    /// <summary>Seconds of running game time without progress before the marker comes up.</summary>
    public float markerDelay = 20f;

    /// <summary>Seconds the "2/3" line stays on screen after a task is found.</summary>
    public float foundSeconds = 3f;

    /// <summary>The objective line in its corner.</summary>
    public Text? objectiveText;

    /// <summary>What is shown and hidden with the objective line (its backing); unset, the line's own object.</summary>
    public SceneObject? objectivePanel;

    /// <summary>The line drawn when a task is found.</summary>
    public Text? foundText;

    /// <summary>What is shown and hidden with the found line; unset, the line's own object.</summary>
    public SceneObject? foundPanel;

    /// <summary>The marker's element; its pivot is put on the target's screen point or on the screen's edge.</summary>
    public UiRect? marker;

    /// <summary>The marker's words: an arrow and the distance.</summary>
    public Text? markerText;

    /// <summary>Plays its clip when a task is found.</summary>
    public AudioSource? foundSound;

    /// <summary>Pixels the marker stands above its point while the point is in view.</summary>
    public float markerLift = 56f;

    /// <summary>Pixels kept between an edge pointer's centre and the screen's border (half the marker and a little).</summary>
    public float edgeMargin = 72f;

    /// <summary>The current objective's words as drawn ("" when there is none).</summary>
    public string Objective { get; private set; } = "";

    /// <summary>How many of <see cref="Needed"/> are done, as drawn.</summary>
    public int Done { get; private set; }

    /// <summary>The objective's count; 0 when the objective has no count.</summary>
    public int Needed { get; private set; }

    /// <summary>The world point the marker points at while it is drawn; null while no marker is drawn.</summary>
    public Vector3? Marker { get; private set; }

    /// <summary>The last "2/3" line shown for a task found on this level; null when none yet.</summary>
    public string? LastFound { get; private set; }

    /// <summary>Seconds of running game time since the last progress (or the level's start).</summary>
    public float SinceProgress => _sinceProgress;

    // Targets are looked for a few times a second, not every frame: a level holds hundreds of volumes.
    private const float TargetSearchInterval = 0.25f;

    private readonly ObjectiveTargets _targets = new();
    private MarkerTarget? _target;
    private LevelController? _level;
    private float _sinceProgress;
    private float _foundLeft;
    private float _nextSearch;
    private string _drawnLine = "";
    private string? _drawnObjective;
    private int _drawnDone = -1;
    private int _drawnNeeded = -1;
    private int _drawnMetres = -1;
    private char _drawnArrow;

    protected override void OnStart() => Refresh(0f);

    protected override void OnLateFrame() => Refresh(World.Time.DeltaTime);

    private void Refresh(float dt)
    {
        var level = World.FindSystem<LevelControllers>()?.First;
        if (level != _level)
            BeginLevel(level);
        if (level == null)
        {
            Draw(shown: false);
            return;
        }

        Objective = ObjectiveWords(level);
        int done = level.ObjectiveDone, needed = level.ObjectiveNeeded;
        if (needed != Needed)
            Needed = needed;
        if (done != Done)
        {
            bool found = done > Done && level.Rule == LevelRule.Tasks;
            Done = done;
            Progressed();
            if (found)
                TaskFound();
        }

        // The HUD's controls are away during a cut scene: nothing is drawn and the wait stands still.
        bool shown = GameReferences._GamePlayHud?.UI is not { } ui || ui.ActiveInHierarchy;
        if (shown && level.Flow == LevelFlow.Playing)
        {
            _sinceProgress += dt;
            _foundLeft = MathF.Max(0f, _foundLeft - dt);
        }
        UpdateMarker(level, shown && level.Flow == LevelFlow.Playing, dt);
        Draw(shown);
    }

    private void BeginLevel(LevelController? level)
    {
        _level = level;
        Done = 0;
        Needed = 0;
        LastFound = null;
        _foundLeft = 0f;
        Objective = level != null ? ObjectiveWords(level) : "";
        Progressed();
    }

    private void Progressed()
    {
        _sinceProgress = 0f;
        Marker = null;
        _target = null;
        _nextSearch = 0f;
    }

    private void TaskFound()
    {
        LastFound = Count(Done, Needed);
        _foundLeft = foundSeconds;
        if (foundSound != null && foundSound.Clip != null)
            foundSound.PlayOneShot(foundSound.Clip);
    }

    private void UpdateMarker(LevelController level, bool running, float dt)
    {
        // No view, no marker drawn: the point is given only while the marker is on screen.
        if (!running || _sinceProgress < markerDelay || marker == null || GameReferences._MainCamera == null)
        {
            Marker = null;
            _target = null;
            return;
        }
        // The nearest is looked for a few times a second; the one found is followed every frame as it moves.
        _nextSearch -= dt;
        if (_nextSearch <= 0f || _target is not { Live: true })
        {
            _nextSearch = TargetSearchInterval;
            var from = GameReferences._MainCamera?.Transform.Position
                       ?? GameReferences._PlayerReferences?.player?.Transform.Position
                       ?? Vector3.Zero;
            _target = _targets.Next(level, from);
        }
        Marker = _target is { Live: true } t ? t.Point : null;
    }

    private void Draw(bool shown)
    {
        // Strings are made only when what they say changes: a steady frame makes no garbage.
        if (!ReferenceEquals(Objective, _drawnObjective) || Done != _drawnDone || Needed != _drawnNeeded)
        {
            (_drawnObjective, _drawnDone, _drawnNeeded) = (Objective, Done, Needed);
            _drawnLine = Objective.Length == 0 ? "" : Needed > 0 ? $"{Objective} {Count(Done, Needed)}" : Objective;
        }
        if (objectiveText != null)
        {
            if (!ReferenceEquals(objectiveText.text, _drawnLine))
                objectiveText.text = _drawnLine;
            SetShown(objectivePanel ?? objectiveText.Owner, shown && _drawnLine.Length > 0);
        }
        if (foundText != null)
        {
            if (LastFound != null && !ReferenceEquals(foundText.text, LastFound))
                foundText.text = LastFound;
            SetShown(foundPanel ?? foundText.Owner, shown && _foundLeft > 0f && LastFound != null);
        }
        DrawMarker(shown);
    }

    private void DrawMarker(bool shown)
    {
        if (marker == null)
            return;
        var camera = GameReferences._MainCamera;
        if (!shown || Marker is not { } target || camera == null)
        {
            SetShown(marker.Owner, false);
            return;
        }
        SetShown(marker.Owner, true);
        var (point, arrow, inView) = ScreenPlace(camera, target, edgeMargin);
        // In view the marker stands above the point, its arrow down at it, so the thing itself stays seen.
        marker.ScreenPosition = inView ? point - new Vector2(0f, markerLift) : point;
        if (markerText != null)
        {
            int metres = (int)MathF.Floor(Vector3.Distance(camera.Transform.Position, target));
            if (metres != _drawnMetres || arrow != _drawnArrow || markerText.text.Length == 0)
            {
                (_drawnMetres, _drawnArrow) = (metres, arrow);
                markerText.text = string.Create(CultureInfo.InvariantCulture, $"{arrow} {metres} m");
            }
        }
    }

    /// <summary>
    /// Where the marker goes for a world point: on the point with a downward arrow when it is in view, else on the
    /// screen's edge (inset by <paramref name="margin"/> pixels) toward it, with an arrow pointing that way; a point
    /// behind the camera goes to the side it is on, half way up, as a person would turn toward it.
    /// </summary>
    public static (Vector2 Point, char Arrow, bool InView) ScreenPlace(Camera camera, Vector3 target, float margin)
    {
        var size = camera.ScreenSize;
        var p = camera.WorldToScreenPoint(target);
        float m = MathF.Min(margin, MathF.Min(size.X, size.Y) / 4f);
        if (p.Z > 0f && p.X >= m && p.X <= size.X - m && p.Y >= m && p.Y <= size.Y - m)
            return (new Vector2(p.X, p.Y), '\u2193', true);

        var centre = size / 2f;
        var d = new Vector2(p.X, p.Y) - centre;
        // Behind the camera the projection is mirrored: turned back, only its side is kept.
        if (p.Z <= 0f)
            d = new Vector2(d.X > 0f ? -1f : 1f, 0f);
        if (d.LengthSquared() < 1e-6f)
            d = new Vector2(0f, 1f);
        var half = centre - new Vector2(m, m);
        float scale = MathF.Min(
            MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue,
            MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
        var edge = centre + d * scale;
        char arrow = MathF.Abs(d.X) * half.Y >= MathF.Abs(d.Y) * half.X
            ? (d.X < 0f ? '\u2190' : '\u2192')
            : (d.Y < 0f ? '\u2191' : '\u2193');
        return (edge, arrow, false);
    }

    private static string ObjectiveWords(LevelController level) =>
        !string.IsNullOrWhiteSpace(level.objectiveLabel) ? level.objectiveLabel!.Trim() : level.Rule switch
        {
            LevelRule.Kills => "Zombies",
            LevelRule.Tasks => "Tasks",
            LevelRule.Chats => "Talk it through",
            _ => "Reach the goal",
        };

    private static string Count(int done, int needed) =>
        string.Create(CultureInfo.InvariantCulture, $"{done}/{needed}");

    private void SetShown(SceneObject piece, bool shown)
    {
        // A piece on the tracker's own object is never switched off: that would stop the tracker.
        if (piece != Owner && piece.IsAlive && piece.ActiveSelf != shown)
            piece.SetActive(shown);
    }
}
