using Rotline.Engine;

namespace Rotline.Game.Level;

/// <summary>The world's enabled level controllers, in the order they were enabled; kept by the controllers themselves.</summary>
/// <remarks>Every zombie asks for its level when it starts: a search of the world's objects each made a crowd's spawn cost grow with the crowd.</remarks>
internal sealed class LevelControllers : WorldSystem
{
    private readonly List<LevelController> _enabled = new(2);

    public void Add(LevelController level) => _enabled.Add(level);

    public void Remove(LevelController level) => _enabled.Remove(level);

    /// <summary>The first enabled controller on an active object that is not being destroyed, or null.</summary>
    public LevelController? First
    {
        get
        {
            foreach (var level in _enabled)
                if (Component.IsLive(level) && level.Owner.ActiveInHierarchy)
                    return level;
            return null;
        }
    }
}
