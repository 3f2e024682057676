using Rotline.Engine;
using Rotline.Engine.Assets;
using Rotline.Engine.Audio;
using Rotline.Engine.Content;
using Rotline.Engine.Rendering;

namespace Rotline.Game;

/// <summary>Sets a world up for the game: components, content, scenes, and the scene to start in.</summary>
/// <remarks>The desktop host and the tests both start the game through here, so they run the same set-up.</remarks>
public static class GameBoot
{
    /// <summary>Settings key naming the scene to start in (a development aid).</summary>
    public const string StartSceneSetting = "start.scene";

    /// <summary>Every component a content file may name: the engine's, the shooter framework's and the game's.</summary>
    public static ComponentRegistry CreateComponentRegistry()
    {
        var registry = ComponentRegistry.ForEngine();
        registry.RegisterAssembly(typeof(Rotline.Framework.PlayerCharacter).Assembly);
        registry.RegisterAssembly(typeof(GameBoot).Assembly);
        return registry;
    }

    /// <summary>The meshes, materials and sounds the game's content may name.</summary>
    public static void RegisterAssets(AssetRegistry assets)
    {
        if (!assets.Contains(PrimitiveMeshes.AssetName(PrimitiveKind.Box)))
            BuiltInAssets.Register(assets);
        if (!assets.Contains(GameMaterials.Names[0]))
            GameMaterials.Register(assets);
        if (!assets.Contains(GameSounds.Names[0]))
            GameSounds.Register(assets);
    }

    /// <summary>Registers the game's assets if missing, and adds a content library over <paramref name="contentRoot"/> (which registers every scene file).</summary>
    public static ContentLibrary Configure(World world, string contentRoot)
    {
        RegisterAssets(world.Assets);
        var library = world.FindSystem<ContentLibrary>();
        if (library != null)
        {
            world.Log.Warning($"The world already has content from {library.Root}; {contentRoot} is not added.");
            return library;
        }
        library = new ContentLibrary(contentRoot, CreateComponentRegistry());
        world.AddSystem(library);
        // Present before the first scene loads, so every load bakes behind the loading screen, never a first zombie's query.
        world.GetSystem<Rotline.Engine.Navigation.NavMeshSystem>();
        if (!Directory.Exists(library.Root))
            world.Log.Error($"The content folder {library.Root} does not exist; no scene can load.");
        return library;
    }

    /// <summary>The scene asked for, else the one the settings name, else "MainMenu"; an unknown name falls back with a warning.</summary>
    /// <remarks>The only place the start scene is chosen: the desktop and the tests both come through here.</remarks>
    public static string PickStartScene(World world, string? requested = null)
    {
        var name = requested ?? world.Application.Settings.GetString(StartSceneSetting, SceneNames.MainMenu);
        if (world.Scenes.Contains(name) || name == SceneNames.MainMenu)
            return name;
        world.Log.Warning($"Scene '{name}' does not exist (known: {string.Join(", ", world.Scenes.Names)}); starting in {SceneNames.MainMenu}.");
        return SceneNames.MainMenu;
    }

    /// <summary>The player's stored choices that last across runs: volume, the sound switch, quality and the window.</summary>
    /// <remarks>Called once the window exists (a window size needs one) and before the first scene is built.</remarks>
    public static void ApplyStoredSettings(World world)
    {
        world.MakeCurrent();
        Menu.SoundSystemVolumeHandling.ApplyStored(world);
        Menu.DisplaySettings.ApplyStored(world);
    }

    /// <summary>What every start does before its first scene, whichever it is: the stored settings applied, and a new
    /// player's first-run coins paid (once per progress).</summary>
    public static void BeforeFirstScene(World world)
    {
        ApplyStoredSettings(world);
        Menu.MainMenuQualityController.PayFirstRunBonus(world);
    }

    /// <summary>Configures the world, applies the stored settings and builds the start scene at once; false when it could not be loaded (the log says why).</summary>
    public static bool Start(World world, string contentRoot, string? requested = null)
    {
        Configure(world, contentRoot);
        BeforeFirstScene(world);
        var scene = PickStartScene(world, requested);
        int before = world.Scenes.LoadCount;
        world.Scenes.LoadNow(scene);
        return world.Scenes.LoadCount > before;
    }

    /// <summary>The game's content folder: the nearest "content" holding scenes at or above <paramref name="start"/>, or, by
    /// default, above the working folder (a run from the repository) and then above the executable. A published build
    /// looks only above itself, so it plays its own content whatever folder it is started from.</summary>
    /// <returns>The folder, or null when there is none.</returns>
    public static string? FindContentRoot(string? start = null)
    {
        foreach (var from in start != null ? [start] : ContentSearchStarts())
        {
            for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, ContentLibrary.ScenesFolder)))
                    return candidate;
            }
        }
        return null;
    }

    /// <summary>Where <see cref="FindContentRoot"/> looked, in its order, for a message when nothing was found.</summary>
    public static string ContentSearchDescription() =>
        $"looked for content{Path.DirectorySeparatorChar}{ContentLibrary.ScenesFolder} at and above "
        + string.Join(" and then ", ContentSearchStarts().Select(f => $"'{f}'"));

    /// <summary>True in a build made by publishing: the executable ships with its content beside it.</summary>
    public static bool IsPublishedBuild { get; } = System.Reflection.Assembly.GetEntryAssembly()?
        .GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
        .OfType<System.Reflection.AssemblyMetadataAttribute>()
        .Any(a => a.Key == PublishedBuildMetadata && a.Value == "true") ?? false;

    /// <summary>The assembly metadata key the desktop project sets when it is published.</summary>
    public const string PublishedBuildMetadata = "Rotline.PublishedBuild";

    // A published build plays only what it shipped with, whatever folder it is started from.
    private static string[] ContentSearchStarts() => IsPublishedBuild
        ? [AppContext.BaseDirectory]
        : [Environment.CurrentDirectory, AppContext.BaseDirectory];
}
