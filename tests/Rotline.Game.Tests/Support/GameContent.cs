using Rotline.Engine;
using Rotline.Engine.Content;

namespace Rotline.Game.Tests.Support;

/// <summary>The repository's content/ folder, read with every engine and game component registered.</summary>
public static class GameContent
{
    public static string Root { get; } = GameBoot.FindContentRoot()
                                         ?? throw new InvalidOperationException("content/ was not found above the test binaries.");

    /// <summary>A content library over content/, attached to the world (its scenes registered by name).</summary>
    public static ContentLibrary AttachTo(World world) => GameBoot.Configure(world, Root);
}

/// <summary>A bare component that tests run timed routines on, as a trigger or a level would.</summary>
public sealed class RoutineHost : Component;
