namespace Rotline.Game.Level;

/// <summary>What the level asks of the player, as the HUD's objective tracker shows it.</summary>
public sealed partial class LevelController
{
    /// <summary>The objective in a few words for the tracker ("Fuel cans"); unset, the tracker names the rule.</summary>
    public string? objectiveLabel;

    // The counts the level started with: the controller counts them down, the tracker shows how far along it is.
    private int tasksAtStart;
    private int chatsAtStart;

    // Until set-up has run the counts are not the level's yet (a kill level would read as all done).
    private bool countsKnown;

    /// <summary>Which report completes the level, in the controller's own order of precedence.</summary>
    public LevelRule Rule =>
        dependOnZombiesKill ? LevelRule.Kills
        : dependOnPickups ? LevelRule.Tasks
        : dependOnChat ? LevelRule.Chats
        : LevelRule.Arrival;

    /// <summary>How many of <see cref="ObjectiveNeeded"/> are done (kills, tasks or finished chats).</summary>
    public int ObjectiveDone => !countsKnown ? 0 : Rule switch
    {
        LevelRule.Kills => Math.Clamp(maxZombies - (int)MathF.Ceiling(currentLeftZombie), 0, ObjectiveNeeded),
        LevelRule.Tasks => Math.Clamp(tasksAtStart - itemsToPickCount, 0, ObjectiveNeeded),
        LevelRule.Chats => Math.Clamp(chatsAtStart - totalChatCounts, 0, ObjectiveNeeded),
        _ => 0,
    };

    /// <summary>The count that completes the level; 0 for an arrival (nothing to count).</summary>
    public int ObjectiveNeeded => !countsKnown ? 0 : Rule switch
    {
        LevelRule.Kills => Math.Max(maxZombies, 0),
        LevelRule.Tasks => Math.Max(tasksAtStart, 0),
        LevelRule.Chats => Math.Max(chatsAtStart, 0),
        _ => 0,
    };

    private void RememberObjectiveCounts()
    {
        tasksAtStart = itemsToPickCount;
        chatsAtStart = totalChatCounts;
        countsKnown = true;
    }
}

/// <summary>What completes a level.</summary>
public enum LevelRule
{
    Kills,
    Tasks,
    Chats,
    Arrival,
}
