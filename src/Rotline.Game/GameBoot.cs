using Rotline.Engine;
using Rotline.Engine.Audio;
using Rotline.Engine.Content;
using Rotline.Engine.Rendering;

namespace Rotline.Game;

/// <summary>Sets a world up for the game: components, content, scenes, and the scene to start in.</summary>
/// <remarks>The desktop host and the tests both start the game through here, so they run the same set-up.</remarks>
public static class GameBoot
{
    public const string DefaultStartScene = "GamePlay";

    /// <summary>Settings key naming the scene to start in (a development aid).</summary>
    public const string StartSceneSetting = "start.scene";

    /// <summary>The engine's components and the game's.</summary>
    public static ComponentRegistry CreateComponentRegistry()
    {
        var registry = ComponentRegistry.ForEngine();
        registry.RegisterAssembly(typeof(GameBoot).Assembly);
        return registry;
    }

    /// <summary>Registers the built-in meshes, materials and sounds if missing, and adds a content library over <paramref name="contentRoot"/> (which registers every scene file).</summary>
    public static ContentLibrary Configure(World world, string contentRoot)
    {
        // The desktop host may have registered them already.
        if (!world.Assets.Contains(PrimitiveMeshes.AssetName(PrimitiveKind.Box)))
            BuiltInAssets.Register(world.Assets);
        if (!world.Assets.Contains(SoundBank.Names[0]))
            SoundBank.Register(world.Assets);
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

    /// <summary>The scene asked for, else the one the settings name, else "GamePlay"; an unknown name falls back with a warning.</summary>
    public static string PickStartScene(World world, string? requested = null)
    {
        var name = requested ?? world.Application.Settings.GetString(StartSceneSetting, DefaultStartScene);
        if (world.Scenes.Contains(name) || name == DefaultStartScene)
            return name;
        world.Log.Warning($"Scene '{name}' does not exist (known: {string.Join(", ", world.Scenes.Names)}); starting in {DefaultStartScene}.");
        return DefaultStartScene;
    }

    /// <summary>Configures the world and builds the start scene at once; false when it could not be loaded (the log says why).</summary>
    public static bool Start(World world, string contentRoot, string? requested = null)
    {
        Configure(world, contentRoot);
        var scene = PickStartScene(world, requested);
        int before = world.Scenes.LoadCount;
        world.Scenes.LoadNow(scene);
        return world.Scenes.LoadCount > before;
    }

    /// <summary>The nearest content/ folder with scenes at or above <paramref name="startDirectory"/>, or null.</summary>
    public static string? FindContentRoot(string startDirectory)
    {
        for (var dir = new DirectoryInfo(startDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, ContentLibrary.ScenesFolder)))
                return candidate;
        }
        return null;
    }
}
