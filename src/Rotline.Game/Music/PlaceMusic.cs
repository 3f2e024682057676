using Rotline.Engine;
using Rotline.Engine.Audio;

namespace Rotline.Game.Music;

/// <summary>A place's music as data (content/templates/music): the piece and the levels it plays for.</summary>
/// <remarks>Read from the template without placing it; <see cref="ScoreDirector"/> renders the piece once when its scene starts.</remarks>
public sealed class PlaceMusic : Component
{
    /// <summary>Level numbers this music plays for; empty for music chosen by name (the menu, THE END).</summary>
    public int[] levels = [];

    public MusicPiece piece = new();
}
