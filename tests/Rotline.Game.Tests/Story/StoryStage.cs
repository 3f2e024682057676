using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Hosting;
using Rotline.Engine.UI;
using Rotline.Framework;
using Rotline.Game.Menu;
using Rotline.Game.Story;
using Rotline.Game.Tests.Support;

namespace Rotline.Game.Tests.Story;

/// <summary>
/// A small world for story triggers: a walker tagged "Player" (a kinematic box) that steps into and out of
/// volumes at the origin, and on request the services the reactions use (chat window, main camera, coin flight).
/// </summary>
internal sealed class StoryStage : IDisposable
{
    public const float FixedDelta = 0.02f;
    private static readonly Vector3 Away = new(50, 0, 0);

    public StoryStage()
    {
        Host = new HeadlessHost();
        Walker = W.CreateObject("Walker");
        Walker.Tag = "Player";
        Walker.Transform.Position = Away;
        PhysicsSetup.AddBox(Walker, new Vector3(0.6f, 1.8f, 0.6f));
        PhysicsSetup.AddBody(Walker, 1f, kinematic: true);
        Step();
    }

    public HeadlessHost Host { get; }
    public World W => Host.World;
    public SceneObject Walker { get; }
    public UI_Controller? Chat { get; private set; }
    public MoveUiElemetToCorners? Flight { get; private set; }

    /// <summary>A 2 m trigger volume at <paramref name="at"/> with one reaction.</summary>
    public OnTriggerReaction Volume(OnTriggerReaction.Mode action, Vector3 at = default, string name = "Volume")
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        PhysicsSetup.AddBox(obj, new Vector3(2, 2, 2), trigger: true);
        var reaction = (OnTriggerReaction)obj.AddComponent(new OnTriggerReaction { action = action });
        W.Attach(obj);
        return reaction;
    }

    /// <summary>A reaction on an object without a volume, reached only by messages.</summary>
    public OnTriggerReaction Script(OnTriggerReaction.Mode action, SceneObject? parent = null, string name = "Script")
    {
        var obj = W.CreateObject(name, parent);
        return (OnTriggerReaction)obj.AddComponent(new OnTriggerReaction { action = action });
    }

    /// <summary>The walker steps into the volume at <paramref name="at"/> and out again, two physics steps each.</summary>
    public void Enter(Vector3 at = default, string? tag = null)
    {
        var old = Walker.Tag;
        if (tag != null)
            Walker.Tag = tag;
        Walker.Transform.Position = at;
        Step();
        Step();
        Walker.Transform.Position = Away;
        Step();
        Step();
        Walker.Tag = old;
    }

    public void Step() => Host.Step(FixedDelta);

    /// <summary>Runs until <paramref name="seconds"/> of game time have passed since the world began.</summary>
    public void RunTo(double seconds)
    {
        while (W.Time.TimeAsDouble + 1e-6 < seconds)
            Step();
    }

    /// <summary>The chat window, a main camera looking along −Z from (0, 1.6, 6), and a coin flight to the coins bar.</summary>
    public void AddServices()
    {
        GameContent.AttachTo(W);
        Chat = W.Instantiate(GameContent.AttachTo(W).GetTemplate("ui/chat_window")).GetComponent<UI_Controller>();
        var camera = W.CreateObject("Main Camera");
        camera.Tag = Engine.Rendering.Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 1.6f, 6);
        camera.AddComponent<Engine.Rendering.Camera>();

        var canvas = UiFactory.CreateCanvas(W, "Flight Canvas");
        var element = W.CreateObject("Coin Flight", canvas);
        element.AddComponent<UiRect>();
        var images = W.CreateObject("Coins", element);
        images.SetActive(false);
        Flight = element.AddComponent<MoveUiElemetToCorners>();
        Flight.targetPosition = Chat!.Owner.Find("CoinsBar/CoinIcon")!.GetComponent<UiRect>();
        Flight.goldBarImages = images;
        Flight.timeToArrive = 0.5f;
        Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts the "DoActivateTrigger" messages its object receives.</summary>
public sealed class ActivationProbe : Component
{
    public int Calls;

    public void DoActivateTrigger() => Calls++;
}
