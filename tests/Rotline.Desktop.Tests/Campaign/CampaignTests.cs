using System.Text.RegularExpressions;
using Rotline.Desktop.Tests.Input;
using Rotline.Game;
using Rotline.Game.Level;
using Xunit.Abstractions;

namespace Rotline.Desktop.Tests.Campaign;

/// <summary>A level the bot must win; skipped while the level's template has no level controller (its content is not written yet).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed partial class CampaignLevelAttribute : FactAttribute
{
    public CampaignLevelAttribute(int level)
    {
        if (!HasLevelController(level))
            Skip = $"level {level} has no level controller yet";
    }

    private static bool HasLevelController(int level)
    {
        var root = GameBoot.FindContentRoot();
        var file = root == null ? null : Path.Combine(root, "templates", "levels", $"level{level:00}.yaml");
        return file != null && File.Exists(file) && LevelControllerLine().IsMatch(File.ReadAllText(file));
    }

    [GeneratedRegex(@"^\s*-\s*type:\s*LevelController\s*$", RegexOptions.Multiline)]
    private static partial Regex LevelControllerLine();
}

/// <summary>
/// Each story level started on its own and played by the bot until the next level's content has started
/// (after the last level, until the main menu is back), within a person's time for it. The classes run in
/// parallel, one environment (or part of one) each.
/// </summary>
public abstract class CampaignTests(ITestOutputHelper output)
{
    /// <remarks>A chat window that comes up empty fails the level too: its story line never shows.</remarks>
    protected void Win(int level, double minutes) => Win(level, minutes, (game, l) => new CampaignBot(game, l), maxDeaths: null);

    /// <summary>Plays the level with the bot <paramref name="start"/> makes; more deaths than <paramref name="maxDeaths"/> fail it.</summary>
    private protected void Win(int level, double minutes, Func<PlaySession, int, StoryBot> start, int? maxDeaths)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var game = new PlaySession(level);
        var bot = start(game, level);
        bool won = bot.Play((int)(minutes * 60 * 60));
        output.WriteLine($"level {level}: {(won ? "won" : "not won")} in {bot.Frames / 60f:0} s of game time, {clock.Elapsed.TotalSeconds:0.0} s of wall time; died {bot.Deaths} times, lowest health {bot.LowestHealth:0}, stuck {bot.StuckCount} times");
        if (!won)
            Assert.Fail(bot.Report());
        Assert.True(bot.BlankChats.Count == 0, $"level {level} won, but chat windows came up empty: {string.Join(", ", bot.BlankChats)}");
        if (maxDeaths is int most)
            Assert.True(bot.Deaths <= most, $"level {level} won, but the player died {bot.Deaths} times");
    }
}

public sealed class CampaignFarmYardTests(ITestOutputHelper output) : CampaignTests(output)
{
    [CampaignLevel(0)] public void Level_0_IsWonByTheBot() => Win(0, 3);
    [CampaignLevel(1)] public void Level_1_IsWonByTheBot() => Win(1, 3);
    [CampaignLevel(2)] public void Level_2_IsWonByTheBot() => Win(2, 2);
}

public sealed class CampaignFarmTests(ITestOutputHelper output) : CampaignTests(output)
{
    [CampaignLevel(3)] public void Level_3_IsWonByTheBot() => Win(3, 3);
    [CampaignLevel(4)] public void Level_4_IsWonByTheBot() => Win(4, 8);
}

public sealed class CampaignFarmGateTests(ITestOutputHelper output) : CampaignTests(output)
{
    [CampaignLevel(5)] public void Level_5_IsWonByTheBot() => Win(5, 8);
    [CampaignLevel(6)] public void Level_6_IsWonByTheBot() => Win(6, 8);
}

public sealed class CampaignWoodsTests(ITestOutputHelper output) : CampaignTests(output)
{
    [CampaignLevel(7)] public void Level_7_IsWonByTheBot() => Win(7, 8);
    [CampaignLevel(8)] public void Level_8_IsWonByTheBot() => Win(8, 3);
}

public sealed class CampaignQuarryTests(ITestOutputHelper output) : CampaignTests(output)
{
    [CampaignLevel(9)] public void Level_9_IsWonByTheBot() => Win(9, 8);
    [CampaignLevel(10)] public void Level_10_IsWonByTheBot() => Win(10, 8);
    [CampaignLevel(11)] public void Level_11_IsWonByTheBot() => Win(11, 8);
}

public sealed class CampaignTownTests(ITestOutputHelper output) : CampaignTests(output)
{
    [CampaignLevel(12)] public void Level_12_IsWonByTheBot() => Win(12, 8);
    [CampaignLevel(13)] public void Level_13_IsWonByTheBot() => Win(13, 8);
    [CampaignLevel(14)] public void Level_14_IsWonByTheBot() => Win(14, 8);
}

public sealed class CampaignTownEdgeTests(ITestOutputHelper output) : CampaignTests(output)
{
    [CampaignLevel(15)] public void Level_15_IsWonByTheBot() => Win(15, 8);
    [CampaignLevel(16)] public void Level_16_IsWonByTheBot() => Win(16, 8);
}

public sealed class CampaignFortRookTests(ITestOutputHelper output) : CampaignTests(output)
{
    [CampaignLevel(17)] public void Level_17_IsWonByTheBot() => Win(17, 8);
    [CampaignLevel(18)] public void Level_18_IsWonByTheBot() => Win(18, 8);
    [CampaignLevel(19)] public void Level_19_IsWonByTheBot() => Win(19, 8);
}

/// <summary>
/// The whole campaign in one sitting, as a person plays it: level 0 started, then each next level through the
/// game's own level change (the environment swapped, health, hunger, thirst, guns and coins carried over),
/// until the main menu is back after the last level. Each level gets a person's longest time.
/// </summary>
public sealed class CampaignInOneSittingTests(ITestOutputHelper output)
{
    [Fact]
    public void Campaign_FromTheFarmToTheHelipad_IsWonInOneSitting()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var game = new PlaySession(0);
        for (int level = 0; level <= LevelController.LastLevelNumber; level++)
        {
            var bot = new CampaignBot(game, level);
            bool won = bot.Play(8 * 60 * 60);
            var body = game.World.FindWithTag(Rotline.Framework.FrameworkTags.Player)?.GetComponent<Rotline.Framework.PlayerCharacter>();
            output.WriteLine($"level {level}: {(won ? "won" : "not won")} in {bot.Frames / 60f:0} s of game time, {clock.Elapsed.TotalSeconds:0} s of wall time so far; "
                             + $"died {bot.Deaths} times; health {body?.health:0}, thirst {body?.thirst:0}, hunger {body?.hunger:0} at the end");
            if (!won)
                Assert.Fail(bot.Report());
        }
    }
}
