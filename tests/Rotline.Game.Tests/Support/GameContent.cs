using Rotline.Engine;
using Rotline.Engine.Content;

namespace Rotline.Game.Tests.Support;

/// <summary>The repository's content/ folder, read with every engine and game component registered.</summary>
public static class GameContent
{
    public static string Root { get; } = Locate();

    public static ComponentRegistry Components()
    {
        var registry = ComponentRegistry.ForEngine();
        registry.RegisterAssembly(typeof(GameInfo).Assembly);
        return registry;
    }

    /// <summary>A content library over content/, attached to the world (its scenes registered by name).</summary>
    public static ContentLibrary AttachTo(World world)
    {
        var library = new ContentLibrary(Root, Components());
        world.AddSystem(library);
        return library;
    }

    private static string Locate()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Rotline.slnx")))
            dir = dir.Parent;
        if (dir == null)
            throw new InvalidOperationException("The repository root (Rotline.slnx) was not found above the test binaries.");
        return Path.Combine(dir.FullName, "content");
    }
}

/// <summary>A bare component that tests run timed routines on, as a trigger or a level would.</summary>
public sealed class RoutineHost : Component;
