/*
 * Reads the campaign as data, without stepping a frame, and checks it in two ways. Campaign turns
 * the catalog into Level records, whose Components flatten the level's tree and its environment's
 * tree into one sequence. The first test judges each level alone: one controller, a start
 * position, an opening and a way to win. The second pools what all levels and the gameplay scene
 * use, and collects each gap before asserting, so one failure lists them all.
 */
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Game.Hud;
using Rotline.Game.Level;
using Rotline.Game.Story;
using Rotline.Game.Tests.Support;

namespace Rotline.Game.Tests.Content;

/// <summary>
/// The twenty story levels and their environments, read as the gameplay scene lists them: each a real level,
/// and together a campaign that puts every goal, trigger reaction, zone and ambient piece in front of a player.
/// </summary>
public sealed class CampaignCoverageTests
{
    /// <summary>
    /// Compared with GetType().Name as exact text, here and in the two lists below, so the spelling
    /// must follow the class names, odd casing included. Renaming a class without its entry makes
    /// it show up as unused.
    /// </summary>
    private static readonly string[] Zones =
    [
        "CollidePlayerUnderScene", "SlowMotion", "DestroyObjectsOnCollide", "Respawn", "OpenCloseBOx",
        "EdgeClimbTriggerActivate", "effectPlayVolume", "DisableUiAfterSomeTIme", "NewBehaviourScript", "PlayerPositionsFreeMode",
    ];

    private static readonly string[] Ambience =
    [
        "Lightflicker", "Rotateobject", "FPSRandomRotateAngle", "RepeatSound", "PlayAudio", "HorseSound", "CursorLockHide", "MouseLock", "FX",
    ];

    private static readonly string[] Goals =
    [
        "AIGroup", "Dragable", "DragTarget", "DistanceIdentifier", "OffScreenEnemyPointer", "FollowPlayerLion", "FinalPointAndOtherConditions",
    ];

    /// <summary>
    /// Number is the level's position in the catalog, counted from zero; Environment is null for a
    /// level that has none.
    /// </summary>
    private sealed record Level(int Number, SceneObject Root, SceneObject? Environment)
    {
        public IEnumerable<Component> Components => Walk(Root).Concat(Environment == null ? [] : Walk(Environment)).SelectMany(o => o.Components);
        /// <summary>
        /// Looks at the root object only, while the controller count in the first test covers the
        /// whole tree.
        /// </summary>
        public LevelController? Controller => Root.GetComponent<LevelController>();
    }

    /// <summary>
    /// Depth first, parent before children: a root holding A (with child B) and C gives root, A, B,
    /// C.
    /// </summary>
    private static IEnumerable<SceneObject> Walk(SceneObject o) => o.Children.SelectMany(Walk).Prepend(o);

    // The gameplay scene's own objects (the kill zone under every level) count for every level.
    private static SceneObject GamePlayScene()
    {
        using var host = new HeadlessHost();
        return GameContent.AttachTo(host.World).GetScene("GamePlay").Root;
    }

    private static List<Level> Campaign()
    {
        using var host = new HeadlessHost();
        var catalog = Rotline.Game.Level.Campaign.Read(GameContent.AttachTo(host.World));
        // ToList runs the lazy query while the host is still open; it is disposed as the method
        // returns.
        return catalog.Levels.Select((l, i) => new Level(i, l.template!.Root, l.environment?.Root)).ToList();
    }

    [Fact]
    public void EveryLevel_HasOneController_AndOpensWithItsObjectiveOrACutScene()
    {
        var campaign = Campaign();
        Assert.Equal(20, campaign.Count);
        foreach (var level in campaign)
        {
            Assert.True(level.Root.GetComponentsInChildren<LevelController>(includeInactive: true).Count == 1, $"level {level.Number}: one level controller");
            var c = level.Controller!;
            Assert.True(c.playerPosition != null, $"level {level.Number}: no start position");
            // A cut scene counts twice: as an opening here, and as a way to win in the next check.
            Assert.True((c.isObjectiveOnStart && !string.IsNullOrWhiteSpace(c.objectString)) || c.dependOnCutScene, $"level {level.Number}: opens with neither an objective nor a cut scene");
            Assert.True(c.dependOnZombiesKill || c.dependOnPickups || c.dependOnChat || c.dependOnCutScene
                        || level.Components.Any(x => x is FinalPointAndOtherConditions), $"level {level.Number}: no way to win it");
        }
    }

    [Fact]
    public void TheCampaign_UsesEveryGoalReactionZoneAndAmbientPiece()
    {
        var campaign = Campaign();
        var used = campaign.SelectMany(l => l.Components).Concat(Walk(GamePlayScene()).SelectMany(o => o.Components)).Select(c => c.GetType().Name).ToHashSet();
        // Trigger modes are gathered from the levels alone, whereas the component names above also
        // include the gameplay scene's objects.
        var modes = campaign.SelectMany(l => l.Components).OfType<OnTriggerReaction>().Select(r => r.action).ToHashSet();
        var missing = Enum.GetValues<OnTriggerReaction.Mode>().Where(m => !modes.Contains(m)).Select(m => $"mode {m}")
            .Concat(Zones.Concat(Ambience).Concat(Goals).Where(n => !used.Contains(n)))
            .ToList();
        if (!used.Contains("RewardOnKill") && !used.Contains("InstantiatingObjects"))
            missing.Add("loot (RewardOnKill or InstantiatingObjects)");
        var rules = campaign.Select(l => l.Controller).OfType<LevelController>().ToList();
        if (!rules.Any(c => c.dependOnZombiesKill)) missing.Add("a kill-driven level");
        if (!rules.Any(c => c.dependOnPickups)) missing.Add("a pickup-driven level");
        if (!rules.Any(c => c.dependOnChat)) missing.Add("a chat-driven level");
        if (!rules.Any(c => c.dependOnCutScene)) missing.Add("a cut scene");
        // Levels with a final point must come in both kinds, at least one with the companion and
        // at least one without.
        var arrivals = campaign.Where(l => l.Components.Any(c => c is FinalPointAndOtherConditions)).ToList();
        if (!arrivals.Any(l => l.Components.Any(c => c.GetType().Name == "FollowPlayerLion"))) missing.Add("an arrival with the companion");
        if (!arrivals.Any(l => !l.Components.Any(c => c.GetType().Name == "FollowPlayerLion"))) missing.Add("an arrival alone");
        Assert.True(missing.Count == 0, "not used by any level: " + string.Join(", ", missing));

        // The trainer teaches the first level only.
        Assert.Equal([0], campaign.Where(l => l.Components.Any(c => c is Trainer)).Select(l => l.Number));
    }
}
