using Rotline.Engine;
using Rotline.Engine.UI;

namespace Rotline.Game.WorldBehaviours;

/// <summary>An effects showcase: a "Next" button steps through the effect objects, one shown at a time.</summary>
/// <remarks>The cycle wraps at the list's length (a shorter list than six would otherwise run off its end); missing entries are skipped over.</remarks>
public sealed class FX : Component
{
    public static readonly RectF NextButton = new(10, 10, 150, 75);

    public SceneObject?[] fx = [];

    private int num;

    /// <summary>The index of the effect shown now, or -1 before the first.</summary>
    public int Showing => num - 1;

    protected override void OnStart()
    {
        if (fx.Length == 0)
            return;
        fx[0]?.SetActive(true);
        num = 1;
    }

    protected override void OnFrame()
    {
        if (UiSystem.Of(World).Gui.Button(NextButton, "Next"))
            Next();
    }

    /// <summary>Hides the effect shown and shows the next one.</summary>
    public void Next()
    {
        if (fx.Length == 0)
            return;
        if (num > 0)
        {
            Show(num - 1, false);
            if (num >= fx.Length)
                num = 0;
        }
        Show(num, true);
        num++;
    }

    private void Show(int index, bool on)
    {
        if (SceneObject.IsLive(fx[index]))
            fx[index]!.SetActive(on);
    }
}
