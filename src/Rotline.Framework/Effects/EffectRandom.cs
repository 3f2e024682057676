using Rotline.Engine;

namespace Rotline.Framework;

/// <summary>The random numbers of looks and sounds (takes, pitch, stains, flicker), apart from the world's own.</summary>
/// <remarks>
/// Drawing these from <see cref="World.Random"/> would shift every later draw of the game's rules (spawns,
/// aim spread, zombie choices), so a change to an effect would change how a level plays.
/// </remarks>
public sealed class EffectRandom : WorldSystem
{
    public GameRandom Random { get; } = new(0x5EED);

    public static GameRandom Of(World world) => world.GetSystem<EffectRandom>().Random;
}
