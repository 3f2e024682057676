using System.Numerics;

namespace Rotline.Engine.UI;

/// <summary>A full-screen panel with a progress bar that covers a scene load by name.</summary>
/// <remarks>
/// <see cref="Load"/> starts <see cref="SceneManager.LoadAsync"/>, shows the panel and keeps its root object
/// alive across the switch (it persists), so the bar is seen from the request until the new scene runs.
/// At the end of each frame, after the scene manager has moved the load on, the load's progress is copied
/// into <see cref="progressBar"/> and <see cref="progressText"/>, so what is drawn is current. The screen
/// covers the new scene's first frame at 100% and removes itself in that frame's step; a failed load is logged by the scene manager and the
/// screen goes away over the unchanged scene. The screen reads no game time, so a paused or slowed game
/// (time scale near 0) still loads. Put it on a root object: persisting keeps the whole root alive.
/// </remarks>
public sealed class LoadingScreen : Component
{
    /// <summary>The visible part (panel, bar, text); shown while loading. Unset: this object is the panel.</summary>
    public SceneObject? panel;

    public Slider? progressBar;
    public Text? progressText;

    private SceneLoadOperation? _operation;

    /// <summary>The load being shown, or null.</summary>
    public SceneLoadOperation? Operation => _operation;

    /// <summary>Progress shown now, 0 to 1.</summary>
    public float ShownProgress { get; private set; }

    /// <summary>Loads a scene behind a loading screen: a copy of <paramref name="template"/>, or a plain screen built in code.</summary>
    public static LoadingScreen LoadLevel(World world, string sceneName, Template? template = null)
    {
        var root = template != null ? world.Instantiate(template) : world.Attach(CreateDefault());
        var screen = root.GetComponentInChildren<LoadingScreen>(includeInactive: true);
        if (screen == null)
        {
            world.Log.Warning($"Loading screen template '{template?.Name}' has no LoadingScreen; a plain one is used.");
            world.Destroy(root);
            screen = world.Attach(CreateDefault()).GetComponent<LoadingScreen>()!;
        }
        screen.Load(sceneName);
        return screen;
    }

    /// <summary>Starts loading <paramref name="sceneName"/> and shows the screen until the load is done.</summary>
    public void Load(string sceneName)
    {
        var world = World;
        if (Owner.Parent != null)
            world.Log.Warning($"LoadingScreen on '{Name}' is not on a root object; its root persists with it.");
        world.Persist(Owner);
        // A screen stored switched off must run its steps, or it would never finish and never go away.
        for (var o = Owner; o != null; o = o.Parent)
            o.SetActive(true);
        panel?.SetActive(true);
        ShownProgress = 0f;
        Show(0f);
        _operation = world.Scenes.LoadAsync(sceneName);
        if (_operation.IsDone)
            Finish();
        else
            UiSystem.Of(world).Track(this);
    }

    protected internal override void OnFrame()
    {
        if (_operation is { IsDone: true })
            Finish();
    }

    /// <summary>End of frame, after any scene switch: show where the load is.</summary>
    internal void Refresh()
    {
        if (_operation != null)
            Show(_operation.Progress);
    }

    private void Show(float progress)
    {
        ShownProgress = progress;
        if (progressBar != null && !progressBar.IsDestroyed)
            progressBar.Value = progressBar.min + (progressBar.max - progressBar.min) * progress;
        if (progressText != null && !progressText.IsDestroyed)
            progressText.text = $"{(int)MathF.Round(progress * 100f)}%";
    }

    private void Finish()
    {
        _operation = null;
        var root = Owner;
        while (root.Parent != null)
            root = root.Parent;
        World.Destroy(root);
    }

    /// <summary>A detached loading screen: a dark full-screen canvas with a bar and a percentage.</summary>
    public static SceneObject CreateDefault(string title = "LOADING")
    {
        var root = UiFactory.CreateCanvas(null, "LoadingScreen", drawOrder: 1000);
        root.GetComponent<Canvas>()!.receivesPointer = true;
        var back = UiFactory.Element(root, "Panel", UiFactory.Fill());
        back.AddComponent(new Image { color = new Color(0.04f, 0.04f, 0.05f, 1f) });
        var label = UiFactory.Element(back, "Title", UiFactory.At(new Vector2(0.5f, 0.5f), new Vector2(600, 60), new Vector2(0, -70)));
        label.AddComponent(new Text { text = title, fontSize = 40, alignment = TextAlign.Center });
        var bar = UiFactory.Element(back, "ProgressBar", UiFactory.At(new Vector2(0.5f, 0.5f), new Vector2(640, 24)));
        var slider = new Slider { interactable = false, disabledTint = Color.White };
        bar.AddComponent(slider);
        var percent = UiFactory.Element(back, "Percent", UiFactory.At(new Vector2(0.5f, 0.5f), new Vector2(200, 40), new Vector2(0, 50)));
        var text = new Text { text = "0%", fontSize = 26, alignment = TextAlign.Center };
        percent.AddComponent(text);
        root.AddComponent(new LoadingScreen { panel = back, progressBar = slider, progressText = text });
        return root;
    }
}
