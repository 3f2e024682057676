using Rotline.Engine;
using Rotline.Engine.Navigation;
using Rotline.Engine.UI;
using Rotline.Game.Hud;
using Rotline.Game.Progress;

namespace Rotline.Game.Level;

/// <summary>One story level's set-up, its kill and task counts, and the decision that it is complete.</summary>
/// <remarks>
/// Sits on the level content object. Reporters find it by type: kills, finished tasks, finished chats,
/// arrival at the goal and the HUD's failure. Completion and failure start the timed routines of
/// LevelController.Transitions.cs, all run on this controller, so they end with its object.
/// </remarks>
public sealed partial class LevelController : Component
{
    public bool dependOnCutScene;
    public float cutSceneTime;
    public SceneObject? cutScene;
    public SceneObject? afterCutScene;

    /// <summary>Marks an arrival-driven level; arrival completes any level through the goal, so nothing reads it.</summary>
    public bool dependOnFinalPointArrival;

    public bool dependOnChat;
    public bool isObjectiveOnStart;
    public string? objectString;

    /// <summary>Chats still to finish; the chat window lowers it by one per finished chat.</summary>
    public int totalChatCounts;

    public bool dependOnZombiesKill;
    public bool dependOnPickups;

    /// <summary>Task reports still needed on a pickup-driven level.</summary>
    public int itemsToPickCount;

    public Transform? playerPosition;

    /// <summary>Overwritten at set-up with the HUD found in the scene.</summary>
    public GamePlayHud? gamePlayHud;

    public SceneObject? gameEndTheme;
    public bool isSliderNeeded = true;
    public Slider? zombieWaveSlider;

    /// <summary>Kills needed on a kill-driven level; also the slider's full scale.</summary>
    public int maxZombies;

    private float currentLeftZombie;

    private LevelFlow flow;

    /// <summary>Seconds after play begins (the level's start or reload, or the end of its cut scene) in which no group spawns.</summary>
    public const float OpeningCalm = 10f;

    /// <summary>Seconds after play begins in which no zombie starts an attack on the player.</summary>
    public const float BlowGrace = 3f;

    // Game time at which the player got control of this level; NaN while the opening cut scene plays.
    private float playStartedAt = float.NaN;

    /// <summary>Whether the player has control: the level is set up and its cut scene, if any, is over.</summary>
    public bool IsPlaying => !float.IsNaN(playStartedAt);

    /// <summary>The level's own clock: seconds of game time since play began, 0 before.</summary>
    /// <remarks>A reload builds a new controller, so the clock starts again from 0 at every reload and restart.</remarks>
    public float PlayTime => IsPlaying ? World.Time.Time - playStartedAt : 0f;

    /// <summary>Whether the opening seconds are still on, in which nothing comes from behind.</summary>
    public bool InOpeningCalm => !IsPlaying || PlayTime < OpeningCalm;

    /// <summary>Enemies still to kill.</summary>
    internal float CurrentLeftZombie => currentLeftZombie;

    /// <summary>Whether a transition out of the level has started.</summary>
    internal LevelFlow Flow => flow;

    /// <summary>The level being played in <paramref name="world"/>: the one answer to "which level am I in", kept by the controllers as they are enabled, never a scene search.</summary>
    public static LevelController? Current(World world) => world.GetSystem<LevelControllers>().First;

    protected override void OnEnable() => World.GetSystem<LevelControllers>().Add(this);

    protected override void OnDisable() => World.GetSystem<LevelControllers>().Remove(this);

    protected override void OnStart()
    {
        currentLeftZombie = maxZombies;
        RememberObjectiveCounts();
        gamePlayHud = GameReferences._GamePlayHud;
        if (gamePlayHud == null)
            World.Log.Warning($"LevelController on '{Name}': the scene has no GamePlayHud; the level cannot fade, show its controls or move on.");

        var player = GameReferences._PlayerReferences?.player;
        if (playerPosition != null && player != null)
        {
            player.Transform.Position = playerPosition.Position;
            player.Transform.Rotation = playerPosition.Rotation;
        }

        if (dependOnCutScene)
        {
            gamePlayHud?.UI?.SetActive(false);
            StartRoutine(CutSceneWalkThrough(cutSceneTime));
        }
        else
        {
            gamePlayHud?.FadeInFadeOutFunc();
            player?.SetActive(true);
            gamePlayHud?.UI?.SetActive(true);
            BeginPlay();
        }

        if (isSliderNeeded)
            UpdateSlider();
        else if (zombieWaveSlider != null)
            World.Destroy(zombieWaveSlider.Owner.Parent ?? zombieWaveSlider.Owner); // the bar and its frame go together

        if (isObjectiveOnStart && GameReferences.UIController is { } chat)
        {
            chat.chatCloseButton?.SetActive(true);
            StartRoutine(chat.ShowChatWindow(objectString ?? string.Empty));
        }

        // The level's ground came with this content object: walking agents need it in the navigation mesh.
        World.FindSystem<NavMeshSystem>()?.RequestRebake();
    }

    // The player has control from now: the level's clock starts, and its fight rules reach the player.
    private void BeginPlay()
    {
        playStartedAt = World.Time.Time;
        if (GameReferences.LocalPlayer is { } body)
            Enemies.LevelFight.BeginFor(this, body, BlowGrace);
    }

    /// <summary>The slider shows the fraction of enemies still to kill: 1 when full, 0 when done.</summary>
    public void UpdateSlider()
    {
        if (zombieWaveSlider != null && !zombieWaveSlider.IsDestroyed)
            zombieWaveSlider.Value = currentLeftZombie / maxZombies;
    }

    public void EnemyKilled()
    {
        currentLeftZombie -= 1f;
        UpdateSlider();
        OneTaskCompleted();
    }

    /// <summary>A finished task: on a kill-driven level it only re-tests the kill count; on a pickup-driven level it counts.</summary>
    public void OneTaskCompleted()
    {
        if (dependOnZombiesKill)
        {
            if (currentLeftZombie > 0f)
                return;
            CompleteLevel(4f, fadeFirst: false);
        }
        else if (dependOnPickups)
        {
            itemsToPickCount--;
            if (itemsToPickCount > 0)
                return;
            CompleteLevel(4f, fadeFirst: false);
        }
    }

    public void FinalPositionArrived() => CompleteLevel(4f, fadeFirst: true);

    public void FinalPositionArrived(float wait) => CompleteLevel(wait, fadeFirst: true);

    public void ChatLevelComplete() => CompleteLevel(4f, fadeFirst: true);

    /// <summary>The last chat of a chat-driven level finished: the next level follows 2 s later.</summary>
    public void LevelWin() => CompleteLevel(2f, fadeFirst: false);

    /// <summary>Fades at once and reloads the gameplay scene 2 s later; nothing is stored.</summary>
    public void LevelFailed()
    {
        gamePlayHud?.FadeInFadeOutFunc();
        StartRoutine(LoadCurrentLevel(2f));
    }

    // A level advances once. A last kill and the same enemy's destruction both pass the test, and every
    // further transition would fade again and could end sooner than the first (a chat win waits 2 s),
    // raising the level counters before the first wait is over.
    private void CompleteLevel(float wait, bool fadeFirst)
    {
        if (flow != LevelFlow.Playing)
            return;
        flow = LevelFlow.Completing;
        if (fadeFirst)
            gamePlayHud?.FadeInFadeOutFunc();
        StartRoutine(LoadNextLevel(wait));
    }
}

/// <summary>Where a level stands: playing, or on its way to the next one.</summary>
internal enum LevelFlow
{
    Playing,
    Completing,
}
