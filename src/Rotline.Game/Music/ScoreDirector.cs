using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Content;
using Rotline.Engine.Diagnostics;
using Rotline.Framework;
using Rotline.Game.Level;
using Rotline.Game.Progress;
using Rotline.Game.Story;

namespace Rotline.Game.Music;

/// <summary>Plays a place's music and follows the fight: calm always, tension once zombies notice the player, fight while several are close.</summary>
/// <remarks>
/// Renders its piece once, off the main thread, when the scene starts (kept for the next start of the same place and session) and
/// plays the three layers as loops started together, so they stay in step; each frame only moves their
/// volumes toward the fight's state, over <see cref="fadeIn"/> s up and <see cref="fadeOut"/> s down. The
/// fight is read four times a second. A level's win plays the win sting, the player's death the low one,
/// and the music falls away under both; a chat line ducks music and effects; a cut scene leaves only the
/// calm layer, at half. When the level's closing titles show, THE END's music takes over.
/// With <see cref="place"/> set (the menu) it plays that music and no fight is read.
/// </remarks>
public sealed class ScoreDirector : Component
{
    /// <summary>The places with music, each a template under content/templates/music.</summary>
    public static readonly IReadOnlyList<string> Places = ["farm", "woods", "quarry", "town", "fortRook", "menu", "theEnd"];

    public const string EndPlace = "theEnd";

    /// <summary>The music to play whatever the level; empty chooses by the stored current level.</summary>
    public string place = "";

    /// <summary>Zombies chasing within <see cref="fightRange"/> m that make a fight.</summary>
    public int fightCount = 3;

    public float fightRange = 14f;
    public float fadeIn = 2.5f;
    public float fadeOut = 6f;

    /// <summary>The seed this run of the game varies its music with.</summary>
    public static uint SessionSeed { get; set; } = (uint)Environment.TickCount64 | 1u;

    private static (MusicPiece Piece, uint Seed, MusicStems Stems)? _cache;

    private readonly AudioSource?[] _layers = new AudioSource?[3];
    private AudioSource? _sting;
    private readonly float[] _target = new float[3];
    private readonly List<NpcController> _npcs = new();
    private float _nextLook;
    private float _quiet = 1f;
    private bool _stung;
    private bool _ended;
    private LevelController? _level;

    /// <summary>The layers' volumes now, calm, tension and fight (0 to 1 before the mixer).</summary>
    public float LayerVolume(MusicLayer layer) => _layers[(int)layer]?.Volume ?? 0f;

    /// <summary>The music playing, or null.</summary>
    public string? Playing { get; private set; }

    /// <summary>The place's music from content, or null (told to the log) when it is missing.</summary>
    public static PlaceMusic? Load(ContentLibrary library, string place, Log log)
    {
        if (library.TryGetTemplate("music/" + place, out var t) && t?.Root.GetComponent<PlaceMusic>() is { } music)
            return music;
        log.Warning($"No music 'music/{place}' with a PlaceMusic in content; that place plays silent.");
        return null;
    }

    /// <summary>The place whose levels list <paramref name="level"/>, or null.</summary>
    public static string? PlaceOfLevel(ContentLibrary library, int level)
    {
        foreach (var p in Places)
            if (library.TryGetTemplate("music/" + p, out var t) && t?.Root.GetComponent<PlaceMusic>() is { } m && Array.IndexOf(m.levels, level) >= 0)
                return p;
        return null;
    }

    protected override void OnStart()
    {
        for (int i = 0; i < 3; i++)
            _layers[i] = (AudioSource)Owner.AddComponent(new AudioSource { Group = AudioGroup.Music, Loop = true, SpatialBlend = 0f, Volume = 0f });
        _sting = (AudioSource)Owner.AddComponent(new AudioSource { Group = AudioGroup.Music, SpatialBlend = 0f });
        if (World.FindSystem<ContentLibrary>() is not { } library)
            return;
        string? chosen = string.IsNullOrEmpty(place) ? PlaceOfLevel(library, PlayerPrefLevelControllers.GetCurrentLevel()) : place;
        if (chosen != null)
            Play(chosen);
    }

    /// <summary>Starts a place's music from its calm layer; the same place again keeps playing.</summary>
    /// <remarks>Music not made yet this session is rendered on a worker thread, so the scene's first frames do not wait for it; it starts when ready.</remarks>
    public void Play(string which)
    {
        if (which == Playing || which == _pending)
            return;
        if (World.FindSystem<ContentLibrary>() is not { } library || Load(library, which, World.Log) is not { } music)
            return;
        var piece = music.piece;
        if (_cache is { } c && ReferenceEquals(c.Piece, piece) && c.Seed == SessionSeed)
        {
            Start(which, c.Stems);
            return;
        }
        _cache = null; // let the last place's music go before the next is made
        uint seed = SessionSeed;
        _pending = which;
        _pendingPiece = piece;
        _rendering = Task.Run(() => MusicRenderer.Render(piece, seed));
    }

    /// <summary>Music is being made and will start when ready.</summary>
    public bool Pending => _rendering != null;

    /// <summary>Music being made is done and starts on the next frame (true too when none is being made).</summary>
    public bool MadeReady => _rendering is null or { IsCompleted: true };

    private Task<MusicStems>? _rendering;
    private string? _pending;
    private MusicPiece? _pendingPiece;
    private AudioClip? _winSting, _deathSting;

    private void Start(string which, MusicStems stems)
    {
        Playing = which;
        for (int i = 0; i < 3; i++)
        {
            var s = _layers[i]!;
            s.Clip = stems.Layer((MusicLayer)i);
            s.Volume = i == 0 ? 1f : 0f;
            // A piece without a layer (the menu's calm alone) plays no silent loop for it.
            if (s.Clip.Peak > 0f)
                s.Play();
            else
                s.Stop();
        }
        _winSting = stems.WinSting;
        _deathSting = stems.DeathSting;
    }

    private void FinishRendering()
    {
        var task = _rendering!;
        _rendering = null;
        if (task.IsFaulted)
        {
            World.Log.Error($"Music '{_pending}' could not be made: {task.Exception?.GetBaseException().Message}");
            _pending = null;
            return;
        }
        var stems = task.Result;
        foreach (var problem in stems.Problems)
            World.Log.Warning(problem);
        _cache = (_pendingPiece!, SessionSeed, stems);
        string which = _pending!;
        _pending = null;
        Start(which, stems);
    }

    protected override void OnFrame()
    {
        if (_rendering is { IsCompleted: true })
            FinishRendering();
        if (Playing == null)
            return;
        float now = World.Time.UnscaledTime;
        if (now >= _nextLook)
        {
            _nextLook = now + 0.25f;
            ReadTheFight();
        }
        float dt = World.Time.UnscaledDeltaTime;
        for (int i = 0; i < 3; i++)
        {
            var s = _layers[i]!;
            float target = _target[i] * _quiet;
            float rate = 1f / MathF.Max(0.05f, target > s.Volume ? fadeIn : fadeOut);
            s.Volume = target > s.Volume ? MathF.Min(target, s.Volume + rate * dt) : MathF.Max(target, s.Volume - rate * dt);
        }
    }

    private bool IsChatShown() => GameReferences.UIController is { WindowState: ChatWindowState.Shown };

    // Reads who chases the player, the level's end and the player's death; sets the layers' targets.
    private void ReadTheFight()
    {
        _target[0] = 1f;
        _target[1] = _target[2] = 0f;
        _quiet = 1f;
        if (!string.IsNullOrEmpty(place))
            return;
        if (!Component.IsLive(_level))
            _level = LevelController.Current(World);
        if (_level == null)
            return;
        // Held a little past the next look, so the duck does not lift between two looks.
        if (IsChatShown())
            World.GetSystem<AudioSystem>().Duck(0.4f);
        if (_level.gameEndTheme is { ActiveInHierarchy: true } && !_ended)
        {
            _ended = true;
            Play(EndPlace);
        }
        if (_ended)
            return;
        var player = GameReferences.LocalPlayer;
        if (player != null && player.IsDead || _level.Flow == LevelFlow.Completing)
        {
            if (!_stung)
            {
                _stung = true;
                _sting!.Clip = player != null && player.IsDead ? _deathSting : _winSting;
                _sting.Play();
            }
            _target[0] = 0.25f;
            return;
        }
        if (World.FindFirst<CutSceneView>() != null)
        {
            _quiet = 0.5f;
            return;
        }
        if (player == null)
            return;
        Vector3 at = player.Transform.Position;
        int chasing = 0, close = 0;
        World.FindAll(results: _npcs);
        foreach (var npc in _npcs)
        {
            if (npc.State is not (NpcState.Chase or NpcState.Attack))
                continue;
            chasing++;
            if (Vector3.DistanceSquared(npc.Transform.Position, at) <= fightRange * fightRange)
                close++;
        }
        _npcs.Clear();
        float tension = chasing > 0 ? 1f : 0f, fight = close >= Math.Max(1, fightCount) ? 1f : 0f;
        // One line per change, for whoever plays the level and reads the log afterwards.
        if (tension != _told[0] || fight != _told[1])
            World.Log.Info($"Score {Playing}: {(fight > 0 ? "fight" : tension > 0 ? "tension" : "calm")} ({chasing} chasing, {close} close).");
        (_told[0], _told[1]) = (tension, fight);
        _target[1] = tension;
        _target[2] = fight;
    }

    private readonly float[] _told = new float[2];
}
