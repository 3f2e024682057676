using Rotline.Engine;
using Rotline.Engine.Content;

namespace Rotline.Game.Level;

/// <summary>One story level as the campaign lists it: its content, its surroundings, what completes it, its menu card.</summary>
public sealed class CampaignLevel
{
    /// <summary>The level content object, created in the gameplay scene while the level is played.</summary>
    public Template? template;

    /// <summary>The surroundings the level is played in; none for a level that brings its own.</summary>
    public Template? environment;

    /// <summary>What completes the level, as the level file's controller decides it; the content check holds the two together.</summary>
    public LevelRule rule;

    /// <summary>The caption of the level's card in the main menu.</summary>
    public string card = "";
}

/// <summary>The campaign's catalog as content writes it: the story levels in play order.</summary>
/// <remarks>A component only so a content file can hold it; <see cref="Campaign"/> reads it from the template's root without building it.</remarks>
public sealed class CampaignCatalog : Component
{
    public CampaignLevel[] levels = [];
}

/// <summary>The story campaign of a world: how many levels there are and what each one is.</summary>
/// <remarks>
/// Every part that needs a campaign fact asks here: the level transitions (the last level), the HUD (a
/// level's content and surroundings), the main menu (its cards) and the tests. A new level is one entry in
/// the catalog file plus its level file.
/// </remarks>
public sealed class Campaign : WorldSystem
{
    /// <summary>The catalog's template path in the content folder.</summary>
    public const string CatalogPath = "campaign";

    private readonly CampaignLevel[] _levels;

    public Campaign(IEnumerable<CampaignLevel> levels) => _levels = levels.ToArray();

    /// <summary>The levels in play order; a level's number is its index.</summary>
    public IReadOnlyList<CampaignLevel> Levels => _levels;

    public int Count => _levels.Length;

    /// <summary>The number of the last story level; −1 for an empty campaign.</summary>
    public int LastLevelNumber => _levels.Length - 1;

    /// <summary>The level numbered <paramref name="level"/>, or null outside the campaign.</summary>
    public CampaignLevel? Level(int level) => level >= 0 && level < _levels.Length ? _levels[level] : null;

    /// <summary>The content of level <paramref name="level"/>, or null.</summary>
    public Template? LevelTemplate(int level) => Level(level)?.template;

    /// <summary>The surroundings of level <paramref name="level"/>, or null for none.</summary>
    public Template? EnvironmentOf(int level) => Level(level)?.environment;

    /// <summary>The world's campaign: the one added to it, else the catalog of its content folder, read once.</summary>
    /// <remarks>A world without content or with a broken catalog gets an empty campaign and an error in its log.</remarks>
    public static Campaign Of(World world)
    {
        if (world.FindSystem<Campaign>() is { } campaign)
            return campaign;
        if (world.FindSystem<ContentLibrary>() is { } library)
            campaign = Read(library, world.Log);
        else
        {
            world.Log.Error("Campaign: no story levels (the world has no content).");
            campaign = new Campaign([]);
        }
        world.AddSystem(campaign);
        return campaign;
    }

    private static readonly Lazy<Campaign> s_shipped = new(static () =>
    {
        var root = GameBoot.FindContentRoot();
        if (root == null)
            return new Campaign([]);
        var assets = new Engine.Assets.AssetRegistry();
        GameBoot.RegisterAssets(assets);
        return Read(new ContentLibrary(root, GameBoot.CreateComponentRegistry(), assets));
    });

    /// <summary>The game's own campaign, read from its content folder once, for callers without a world (the command line).</summary>
    public static Campaign Shipped => s_shipped.Value;

    /// <summary>What is wrong with the catalog of <paramref name="library"/>, for the content check; empty when it is sound.</summary>
    public static List<string> Check(ContentLibrary library)
    {
        var problems = new List<string>();
        Load(library, problems);
        return problems;
    }

    /// <summary>The catalog of <paramref name="library"/>; problems go to <paramref name="log"/> as errors.</summary>
    /// <remarks>A catalog that cannot be read gives an empty campaign: the game runs on and says why.</remarks>
    public static Campaign Read(ContentLibrary library, Engine.Diagnostics.Log? log = null)
    {
        var problems = new List<string>();
        var campaign = Load(library, problems);
        foreach (var problem in problems)
            log?.Error($"Campaign: {problem}");
        return campaign;
    }

    /// <summary>The campaign a scene names (the gameplay scene's HUD); problems go to <paramref name="log"/> as errors.</summary>
    public static Campaign FromCatalog(Template catalog, Engine.Diagnostics.Log? log = null)
    {
        var problems = new List<string>();
        var campaign = FromCatalog(catalog, problems);
        foreach (var problem in problems)
            log?.Error($"Campaign: {problem}");
        return campaign;
    }

    private static Campaign Load(ContentLibrary library, List<string> problems)
    {
        Template catalog;
        try
        {
            catalog = library.GetTemplate(CatalogPath);
        }
        catch (ContentException e)
        {
            problems.Add($"no story levels: {e.Message}");
            return new Campaign([]);
        }
        return FromCatalog(catalog, problems);
    }

    private static Campaign FromCatalog(Template catalog, List<string> problems)
    {
        if (catalog.Root.GetComponent<CampaignCatalog>() is not { } data)
        {
            problems.Add($"no story levels: the template '{catalog.Name}' has no {nameof(CampaignCatalog)}");
            return new Campaign([]);
        }
        if (data.levels.Length == 0)
            problems.Add("the catalog lists no story levels");
        problems.AddRange(Problems(data.levels));
        return new Campaign(data.levels);
    }

    /// <summary>What is wrong with a catalog: levels without content, and rules the level file does not follow.</summary>
    public static IEnumerable<string> Problems(IReadOnlyList<CampaignLevel> levels)
    {
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            if (level.template == null)
            {
                yield return $"level {i} has no template";
                continue;
            }
            var controller = level.template.Root.GetComponentInChildren<LevelController>(includeInactive: true);
            if (controller == null)
                yield return $"level {i} ({level.template.Name}) has no LevelController";
            else if (controller.Rule != level.rule)
                yield return $"level {i} ({level.template.Name}) is listed as won by {level.rule}, but its controller is won by {controller.Rule}";
        }
    }
}
