using Rotline.Engine;
using Rotline.Engine.Assets;
using Rotline.Engine.Content;

namespace Rotline.Game.Framework;

public enum ZombieKind
{
    Walker,
    Runner,
    Brute,
}

/// <summary>The framework's templates in the content folder, and the component registry that reads them.</summary>
public static class FrameworkContent
{
    public const string PlayerRig = "framework/player";
    public const string Walker = "framework/zombies/walker";
    public const string Runner = "framework/zombies/runner";
    public const string Brute = "framework/zombies/brute";
    public const string ArenaScene = "FrameworkArena";

    // The weapon numbers of the player rig's weapons.
    public const int KnifeNumber = 0;
    public const int PistolNumber = 1;
    public const int RifleNumber = 2;
    public const int ShotgunNumber = 3;

    public static string ZombiePath(ZombieKind kind) => kind switch
    {
        ZombieKind.Runner => Runner,
        ZombieKind.Brute => Brute,
        _ => Walker,
    };

    /// <summary>The engine's components and every component of the game: what the game's content files may name.</summary>
    public static ComponentRegistry Components()
    {
        var registry = ComponentRegistry.ForEngine();
        registry.RegisterAssembly(typeof(FrameworkContent).Assembly);
        return registry;
    }

    /// <summary>A library over <paramref name="contentRoot"/> (the folder holding scenes/ and templates/).</summary>
    public static ContentLibrary Open(string contentRoot, AssetRegistry? assets = null) => new(contentRoot, Components(), assets);

    /// <summary>The nearest "content" folder holding the framework's templates, at or above <paramref name="start"/> (the program's folder when null), or null.</summary>
    public static string? FindContentRoot(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, ContentLibrary.TemplatesFolder, "framework")))
                return candidate;
        }
        return null;
    }
}
