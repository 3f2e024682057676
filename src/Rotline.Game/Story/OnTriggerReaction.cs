using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.Audio;
using Rotline.Engine.Physics;
using Rotline.Game.Level;
using Rotline.Game.Progress;

namespace Rotline.Game.Story;

/// <summary>A story trigger: a volume that performs one scripted reaction when the player walks into it.</summary>
/// <remarks>
/// Put it on an object with a trigger collider in a level content object. An entry by a collider tagged
/// <see cref="tagToTrigger"/> counts <see cref="triggerCount"/> down; the entry that reaches 0 (every entry
/// with <see cref="repeatTrigger"/>) performs <see cref="action"/>, and <see cref="triggerRecoveryTime"/>
/// seconds of game time later the count goes up by one again, so the volume re-arms itself. A reaction
/// that lacks what it acts on leaves the volume silent for the rest of the level. Mode <see cref="Mode.Trigger"/>
/// sends "DoActivateTrigger" down the target's tree, so one volume can start a chain; each volume fires at
/// most once per chain, so a chain that comes back to a volume (or a volume that targets its own tree) ends.
/// Entries arrive in the fixed step, after the physics step that saw them. Every volume schedules its own
/// "TimeDestroyer" 3 s after its set-up: a coin pickup nobody touched pays and goes then.
/// </remarks>
public sealed class OnTriggerReaction : Component, ITriggerHandler
{
    public const string ActivateMessage = "DoActivateTrigger";
    public const string DoorTrigger = "DoorAction";
    public const float AutoCollectDelay = 3f;

    public enum Mode
    {
        Trigger = 0,
        Replace = 1,
        Activate = 2,
        Enable = 3,
        Animate = 4,
        Deactivate = 5,
        AnimatorEnable = 6,
        AnimatorDisable = 7,
        AnimatorDoorToggle = 8,
        ShowChat = 9,
        HideChat = 10,
        ShowContinuesChat = 11,
        IncreaseCoinsCount = 12,
        AssignGun = 13,
        OneTaskCompleted = 14,
        TriggerAnimator = 15,
    }

    private SceneObject? objectCollide;
    public Mode action = Mode.Activate;

    /// <summary>A scene object or a component; unset means this trigger's own object.</summary>
    public object? target;

    /// <summary>What <see cref="Mode.Replace"/> puts in the target's place.</summary>
    public Template? source;

    public int triggerCount = 1;
    public bool repeatTrigger;
    public string tagToTrigger = "Player";
    private UI_Controller? uI_Controller;
    public string[]? chatToShow;
    public float triggerRecoveryTime = 2f;
    public int coinsCount;
    public SceneObject? coinBarMesh;
    public int weaponNo;
    private LevelController? levelController;

    private bool coinsPaid;
    private bool warned;

    // The volumes reached by the chain being run on this thread; the outermost activation clears it.
    [ThreadStatic] private static HashSet<OnTriggerReaction>? t_chain;
    [ThreadStatic] private static int t_chainDepth;

    protected override void OnStart()
    {
        uI_Controller = World.FindFirst<UI_Controller>();
        Invoke(nameof(TimeDestroyer), AutoCollectDelay);
    }

    public void OnTriggerEnter(Collider other)
    {
        // Our own solid collider entering someone else's volume is not an entry into ours.
        if (other.IsTrigger)
            return;
        if (triggerCount <= 0)
            return;
        if (!string.Equals(other.Owner.Tag, tagToTrigger, StringComparison.Ordinal))
            return;
        objectCollide = other.Owner;
        DoActivateTrigger();
    }

    /// <summary>One activation: from an entry, or from an ancestor's <see cref="Mode.Trigger"/> reaction by message.</summary>
    public void DoActivateTrigger()
    {
        t_chain ??= new HashSet<OnTriggerReaction>();
        if (!t_chain.Add(this))
            return;
        t_chainDepth++;
        try
        {
            Activate();
        }
        finally
        {
            if (--t_chainDepth == 0)
                t_chain.Clear();
        }
    }

    /// <summary>How many times the reaction was performed; the objective tracker's marker skips volumes whose task is done.</summary>
    public int Reactions { get; private set; }

    public void IncreaseTriggerCount() => triggerCount += 1;

    /// <summary>The automatic collection of a coin pickup, 3 s after its set-up.</summary>
    public void TimeDestroyer()
    {
        if (action != Mode.IncreaseCoinsCount || coinsPaid)
            return;
        if (!CoinServicesPresent())
            return;
        AwardCoins();
        World.Destroy(Owner);
    }

    /// <summary>Timed routine: each chat line in turn, 3 s apiece, with the close control back after the last.</summary>
    public IEnumerator<Wait> ShowChatContinuesly()
    {
        var chat = uI_Controller;
        if (chat == null)
            yield break;
        chat.chatCloseButton?.SetActive(false);
        var lines = chatToShow ?? [];
        for (int i = 0; i < lines.Length; i++)
        {
            yield return Wait.Seconds(0.1f);
            // The lines belong to this trigger's level: once it is gone, the rest are not said.
            if (IsDestroyed || chat.IsDestroyed)
                yield break;
            chat.StartRoutine(chat.ShowChatWindow(lines[i] ?? string.Empty));
            yield return Wait.Seconds(3f);
            if (i == lines.Length - 1)
                chat.chatCloseButton?.SetActive(true);
            else
                chat.HideChatWindow();
        }
    }

    private void Activate()
    {
        triggerCount -= 1;
        if (triggerCount != 0 && !repeatTrigger)
            return;
        if (action == Mode.TriggerAnimator)
            return;
        if (!React())
            return;
        Reactions++;
        Invoke(nameof(IncreaseTriggerCount), triggerRecoveryTime);
    }

    /// <summary>Performs the reaction; false when what it needs is missing (then nothing is scheduled).</summary>
    private bool React()
    {
        var (targetObject, targetComponent) = ResolveTarget();
        switch (action)
        {
            case Mode.Trigger:
                if (targetObject == null)
                    return Missing("a target object");
                targetObject.BroadcastMessage(ActivateMessage);
                return true;
            case Mode.Replace:
                if (source == null)
                    return Missing("a source template");
                if (targetObject == null)
                    return Missing("a target object");
                // The new instance takes the target's place in the level, so it goes when the level goes.
                World.Instantiate(source, targetObject.Transform.Position, targetObject.Transform.Rotation, targetObject.Parent);
                World.Destroy(targetObject);
                return true;
            case Mode.Activate:
                if (targetObject == null)
                    return Missing("a target object");
                targetObject.SetActive(true);
                return true;
            case Mode.Enable:
                if (targetComponent == null)
                    return Missing("a target component");
                targetComponent.Enabled = true;
                return true;
            case Mode.Animate:
                if (targetObject == null)
                    return Missing("a target object");
                targetObject.GetComponent<ClipPlayer>()?.Play();
                return true;
            case Mode.Deactivate:
                if (targetObject == null)
                    return Missing("a target object");
                targetObject.SetActive(false);
                return true;
            case Mode.AnimatorEnable or Mode.AnimatorDisable:
                if (targetObject == null)
                    return Missing("a target object");
                if (targetObject.GetComponent<Animator>() is { } animator)
                    animator.Enabled = action == Mode.AnimatorEnable;
                return true;
            case Mode.AnimatorDoorToggle:
                if (targetObject == null)
                    return Missing("a target object");
                targetObject.GetComponent<Animator>()?.SetTrigger(DoorTrigger);
                targetObject.GetComponent<AudioSource>()?.Play();
                return true;
            case Mode.ShowChat:
                if (uI_Controller == null || uI_Controller.IsDestroyed)
                    return Missing("a UI_Controller (chat window) in the scene");
                uI_Controller.chatCloseButton?.SetActive(true);
                // Run by the chat window, not by this trigger: a volume that switches itself off as it
                // speaks (the usual "once" volume) would end its own routine and leave the window empty.
                uI_Controller.StartRoutine(uI_Controller.ShowChatWindow(chatToShow is { Length: > 0 } lines ? lines[0] ?? string.Empty : string.Empty));
                return true;
            case Mode.HideChat:
                if (uI_Controller == null || uI_Controller.IsDestroyed)
                    return Missing("a UI_Controller (chat window) in the scene");
                uI_Controller.HideChatWindow();
                return true;
            case Mode.ShowContinuesChat:
                if (uI_Controller == null || uI_Controller.IsDestroyed)
                    return Missing("a UI_Controller (chat window) in the scene");
                uI_Controller.StartRoutine(ShowChatContinuesly());
                return true;
            case Mode.IncreaseCoinsCount:
                if (!CoinServicesPresent())
                    return false;
                if (!coinsPaid)
                {
                    AwardCoins();
                    objectCollide?.GetComponent<AudioSource>()?.Play();
                }
                World.Destroy(Owner, 1f);
                return true;
            case Mode.AssignGun:
                if (GameReferences.Weapon_Assigner is not { } assigner)
                    return Missing("a WeaponAssigner in the scene");
                assigner.AssignWeaponToPlayer(weaponNo);
                return true;
            case Mode.OneTaskCompleted:
                levelController = LevelController.Current(World);
                if (levelController == null)
                    return Missing("a LevelController in the scene");
                levelController.OneTaskCompleted();
                return true;
            default:
                return Missing($"a known action (got {(int)action})");
        }
    }

    private (SceneObject? Object, Component? Component) ResolveTarget() => (target ?? Owner) switch
    {
        // A transform cannot be switched on or off: it is neither a target component nor an object.
        Rotline.Engine.Transform => (null, null),
        Component { IsDestroyed: false } c => (c.Owner, c),
        SceneObject { IsAlive: true } o => (o, null),
        _ => (null, null),
    };

    private bool CoinServicesPresent()
    {
        if (GameReferences._MoveUiElemetToCorners == null)
            return Missing("a MoveUiElemetToCorners (coin flight) in the scene");
        if (GameReferences._MainCamera == null)
            return Missing("a camera tagged MainCamera");
        if (GameReferences.UIController == null)
            return Missing("a UI_Controller (coins bar) in the scene");
        return true;
    }

    /// <summary>Pays the coins once, hides the coin, and flies the coin images from its screen point to the corner.</summary>
    private void AwardCoins()
    {
        coinsPaid = true;
        PlayerPrefLevelControllers.SetCoinsCount(PlayerPrefLevelControllers.GetCoinsCount() + coinsCount);
        coinBarMesh?.SetActive(false);
        var flight = GameReferences._MoveUiElemetToCorners!;
        flight.goldBarImages?.SetActive(true);
        var camera = GameReferences._MainCamera!;
        var screen = camera.WorldToScreenPoint(Transform.Position);
        var size = camera.ScreenSize;
        // A coin behind the view would project mirrored: it comes in from the bottom edge on its own side.
        if (screen.Z <= 0f)
            screen = new Vector3(size.X - screen.X, size.Y, screen.Z);
        screen = new Vector3(Math.Clamp(screen.X, 0f, size.X), Math.Clamp(screen.Y, 0f, size.Y), screen.Z);
        GameReferences.GoldPickedUp(screen);
        GameReferences.UIController!.UpdateCoinsBar();
    }

    private bool Missing(string what)
    {
        if (!warned)
        {
            warned = true;
            World.Log.Warning($"OnTriggerReaction '{Name}' ({action}): needs {what}; the reaction is skipped.");
        }
        return false;
    }
}
