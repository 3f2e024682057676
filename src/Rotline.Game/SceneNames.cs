namespace Rotline.Game;

/// <summary>The game's scenes, by the names their files in content/scenes carry.</summary>
public static class SceneNames
{
    public const string GamePlay = "GamePlay";
    public const string MainMenu = "MainMenu";

    /// <summary>The walled yard for trying the shooter framework on its own.</summary>
    public const string FrameworkArena = "FrameworkArena";
}
