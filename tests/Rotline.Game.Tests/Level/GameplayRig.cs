using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.UI;
using Rotline.Game.Hud;
using Rotline.Game.Level;
using Rotline.Game.Story;
using Rotline.Game.Tests.Support;

namespace Rotline.Game.Tests.Level;

/// <summary>
/// A gameplay scene built in code: the HUD with 20 level templates, the player and its references, the
/// chat window template, and a "MainMenu" to end in. Each level template is a root with a
/// <see cref="LevelController"/> that <see cref="Configure"/> sets up per level number.
/// </summary>
public sealed class GameplayRig : IDisposable
{
    public const int LevelCount = 20;

    public GameplayRig()
    {
        Host = new HeadlessHost();
        Library = GameContent.AttachTo(W);
        W.Scenes.Register(SceneNames.GamePlay, Build);
        W.Scenes.Register(SceneNames.MainMenu, _ => { });
    }

    public HeadlessHost Host { get; }
    public World W => Host.World;
    public Engine.Content.ContentLibrary Library { get; }

    /// <summary>Sets up the stored level's template before the scene is built; every level is kill-driven with 1 zombie unless told otherwise.</summary>
    public Action<int, LevelController, SceneObject> Configure { get; set; } = (_, _, _) => { };

    public GamePlayHud Hud => W.FindFirst<GamePlayHud>()!;
    public SceneObject Player => W.FindFirst<PlayerReferences>()!.player!;
    public UI_Controller Chat => W.FindFirst<UI_Controller>()!;

    /// <summary>The level controllers alive now.</summary>
    public List<LevelController> Levels => W.FindAll<LevelController>(includeInactive: true);

    public LevelController Level => Assert.Single(Levels);

    public int FadesPlayed { get; private set; }

    /// <summary>Whether the HUD controls are shown when the scene is built, before any level sets itself up.</summary>
    public bool ControlsShownAtLoad { get; set; } = true;

    /// <summary>Stores <paramref name="level"/>, builds the scene and runs its first frame.</summary>
    public LevelController Start(int level)
    {
        Rotline.Game.Progress.PlayerPrefLevelControllers.SetCurrentLevel(level);
        W.Scenes.LoadNow(SceneNames.GamePlay);
        Host.Step();
        return Level;
    }

    private void Build(World w)
    {
        var templates = new Template?[LevelCount];
        for (int i = 0; i < LevelCount; i++)
            templates[i] = LevelTemplate(i);

        var fade = FadeOverlay.CreateTemplate();
        fade.Root.AddComponent(new FadeCounter { Rig = this });

        var canvas = UiFactory.CreateCanvas(w, "HUD Canvas");
        var ui = w.CreateObject("UI", canvas);
        ui.SetActive(ControlsShownAtLoad);
        var rate = w.CreateObject("Rate Us", canvas);
        rate.SetActive(false);

        var player = w.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 0, 8);
        player.SetActive(false);

        w.Instantiate(Library.GetTemplate("ui/chat_window"));

        var game = new SceneObject("Game");
        game.AddComponent(new PlayerReferences { player = player });
        // The campaign outlives the scene, as the game's does: a reload keeps the first build's.
        if (w.FindSystem<Campaign>() == null)
            w.AddSystem(new Campaign(templates.Select(t => new CampaignLevel { template = t })));
        game.AddComponent(new GamePlayHud { fadeInFadeOutCanvas = fade, rateUs = rate, UI = ui });
        w.Attach(game);
    }

    private Template LevelTemplate(int number)
    {
        var root = new SceneObject($"Level{number:00}");
        var controller = new LevelController { dependOnZombiesKill = true, maxZombies = 1 };
        root.AddComponent(controller);
        Configure(number, controller, root);
        return Template.FromDetached(root);
    }

    /// <summary>Counts fade overlays as they are created.</summary>
    private sealed class FadeCounter : Component
    {
        public GameplayRig? Rig;

        protected override void OnCreate()
        {
            if (Rig != null)
                Rig.FadesPlayed++;
        }
    }

    public void Dispose() => Host.Dispose();
}
