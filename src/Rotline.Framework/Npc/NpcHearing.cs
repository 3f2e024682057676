using System.Numerics;
using Rotline.Engine;

namespace Rotline.Framework;

/// <summary>The last loud noise of the world (a shot), for NPCs to hear when they next listen.</summary>
/// <remarks>Only the latest noise is kept: NPCs listen several times a second, so a burst is heard as one.</remarks>
public sealed class NpcHearing : WorldSystem
{
    /// <summary>Counts noises, so a listener can tell a new one from the one it already heard.</summary>
    public int Count { get; private set; }

    public Vector3 LastPosition { get; private set; }

    /// <summary>How far the last noise carries, in metres.</summary>
    public float LastRange { get; private set; }

    public void Noise(Vector3 at, float range)
    {
        Count++;
        (LastPosition, LastRange) = (at, range);
    }
}
