using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Game.Menu;

/// <summary>Writes the game's version into the Text beside it, so the menu always shows the build being played.</summary>
public sealed class VersionLabel : Component
{
    protected override void OnCreate()
    {
        if (GetComponent<Text>() is { } label)
            label.text = $"v{GameInfo.Version}";
        else
            World.Log.Warning($"VersionLabel on '{Name}': no Text to write the version into.");
    }
}
