namespace Rotline.Game;

/// <summary>Names the game uses before any scene exists.</summary>
public static class GameInfo
{
    public const string Title = "Rotline";
}
