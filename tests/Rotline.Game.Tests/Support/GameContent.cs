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

/// <summary>The shipped gameplay scene started as the game starts it, at a stored level, with the game's own ads on or off.</summary>
public static class GamePlayBoot
{
    public static Rotline.Engine.Hosting.HeadlessHost Start(int level, bool ads = false, int frames = 10)
    {
        var settings = new Rotline.Engine.Platform.GameSettings();
        settings.Set(Rotline.Game.Ads.AdServices.EnabledSetting, ads);
        var host = new Rotline.Engine.Hosting.HeadlessHost(new Rotline.Engine.Hosting.HeadlessOptions { Settings = settings });
        Rotline.Game.Progress.PlayerPrefLevelControllers.SetCurrentLevel(level);
        Assert.True(GameBoot.Start(host.World, GameContent.Root, SceneNames.GamePlay));
        host.RunFrames(frames);
        return host;
    }
}
