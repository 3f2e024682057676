/*
 * Drives UI controls through a headless host, by pointer and by direct calls, and checks
 * callbacks, tints, values and whether the UI holds the pointer. Most tests get a host and canvas
 * from NewScreen, place elements with UiFactory, then act through Click, Press and Release.
 * Callbacks append to a log or a CallProbe, so comparing the whole list checks their number and
 * order together. Positions are in pixels from the top left, with the screen's centre at (640,
 * 360).
 */
using System.Numerics;
using Rotline.Engine.UI;
using static Rotline.Engine.Tests.UI.UiTestKit;

namespace Rotline.Engine.Tests.UI;

public class UiPointerTests
{
    /// <summary>
    /// The expected results split these by whether they catch the pointer: both buttons and the
    /// opaque panel do, while the label and the transparent image let the click through to the
    /// button beneath.
    /// </summary>
    public enum Cover
    {
        InteractableButton,
        GreyedButton,
        Label,
        TransparentImage,
        OpaquePanel,
    }

    /// <summary>A button at the centre and something drawn over it; a click at the centre.</summary>
    [Theory]
    [InlineData(Cover.InteractableButton, "top", true)]
    [InlineData(Cover.GreyedButton, "", true)]
    [InlineData(Cover.Label, "bottom", true)]
    [InlineData(Cover.TransparentImage, "bottom", true)]
    [InlineData(Cover.OpaquePanel, "", true)]
    public void Click_OnOverlappingElements_TopmostThatCatchesThePointerDecides(Cover cover, string clicked, bool overUi)
    {
        var (host, canvas) = NewScreen();
        // A deconstructed tuple can't be declared with using, so this second name is what disposes
        // the host when the test ends.
        using var _ = host;
        var log = new List<string>();
        var bottom = UiFactory.Element(canvas, "bottom", UiFactory.At(new Vector2(0.5f, 0.5f), new Vector2(200, 100)));
        bottom.AddComponent(new Image());
        bottom.AddComponent(new Button()).As<Button>().onClick.AddListener(() => log.Add("bottom"));
        // Smaller than the bottom button but on the same centre: it covers x 590..690 and y
        // 335..385, so the click at (640, 360) lies inside both.
        var top = UiFactory.Element(canvas, "top", UiFactory.At(new Vector2(0.5f, 0.5f), new Vector2(100, 50)));
        switch (cover)
        {
            case Cover.InteractableButton:
            case Cover.GreyedButton:
                top.AddComponent(new Image());
                var b = new Button { interactable = cover == Cover.InteractableButton };
                b.onClick.AddListener(() => log.Add("top"));
                top.AddComponent(b);
                break;
            case Cover.Label:
                top.AddComponent(new Text { text = "label" });
                break;
            case Cover.TransparentImage:
                // Differs from the opaque panel only in colour, so the colour alone decides
                // whether the click passes through.
                top.AddComponent(new Image { color = Color.Clear });
                break;
            case Cover.OpaquePanel:
                top.AddComponent(new Image { color = Color.Black });
                break;
        }

        Click(host, new Vector2(640, 360));

        // Comparing the whole list also catches a click that reached both buttons or ran one of
        // them twice.
        Assert.Equal(clicked == "" ? [] : [clicked], log);
        Assert.Equal(overUi, UiSystem.IsPointerOverUi(host.World));

        // Off every element the pointer is free for the 3D view and nothing is clicked.
        Click(host, new Vector2(10, 10));
        Assert.False(UiSystem.IsPointerOverUi(host.World));
        Assert.Equal(clicked == "" ? 0 : 1, log.Count);
    }

    [Fact]
    public void Button_PressMovedOffBeforeRelease_DoesNotClick_AndTintsFollowState()
    {
        var (host, canvas) = NewScreen();
        using var _ = host;
        // The keyboard choice starts on the first control; this one is second, so only the pointer tints it.
        var first = UiFactory.Element(canvas, "first", UiFactory.At(new Vector2(0.5f, 0f), new Vector2(200, 50), new Vector2(0, 40)));
        first.AddComponent(new Image());
        first.AddComponent(new Button());
        var obj = UiFactory.Element(canvas, "b", UiFactory.At(new Vector2(0.5f, 0.5f), new Vector2(200, 100)));
        obj.AddComponent(new Image());
        var button = new Button { hoverTint = Color.Yellow, pressedTint = Color.Gray };
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        obj.AddComponent(button);

        host.Input.SetPointerPosition(new Vector2(640, 360));
        host.Step();
        // The last draw is this button's image, because it was added to the canvas after the first
        // one.
        Assert.Equal(Color.Yellow, Draws(host)[^1].Color);

        Press(host, new Vector2(640, 360));
        Assert.Equal(Color.Gray, Draws(host)[^1].Color);
        Assert.True(UiSystem.IsPointerOverUi(host.World));

        // Dragged off while held: the press still belongs to the UI, and releasing there is no click.
        host.Input.SetPointerPosition(new Vector2(10, 10));
        host.Step();
        Assert.True(UiSystem.IsPointerOverUi(host.World));
        Release(host);
        Assert.Equal(0, clicks);
        Assert.Equal(Color.White, Draws(host)[^1].Color);
    }

    [Fact]
    public void Controls_PointerAndCode_RunTheirBindingsWithTheValue()
    {
        var (host, canvas) = NewScreen();
        using var _ = host;
        var probe = host.World.CreateObject("probe").AddComponent<CallProbe>();

        var buttonObj = UiFactory.Element(canvas, "button", UiFactory.At(new Vector2(0, 0), new Vector2(100, 50)));
        buttonObj.AddComponent(new Image());
        var button = new Button();
        // Bound by target and method name, not by a delegate. Ping gets no argument; the bindings
        // below ask for CallArgumentKind.Value, which passes the control's new value to the probe.
        button.onClick.Add(probe, nameof(CallProbe.Ping));
        buttonObj.AddComponent(button);

        // Slider over x 540..740 at mid height, range 0..4.
        var sliderObj = UiFactory.Element(canvas, "slider", UiFactory.At(new Vector2(0.5f, 0.5f), new Vector2(200, 20)));
        var slider = new Slider { max = 4f };
        slider.onValueChanged.Add(probe, nameof(CallProbe.TakeFloat), CallArgumentKind.Value);
        sliderObj.AddComponent(slider);

        var toggleObj = UiFactory.Element(canvas, "toggle", UiFactory.At(new Vector2(1, 0), new Vector2(40, 40), pivot: new Vector2(1, 0)));
        var toggle = new Toggle();
        toggle.onValueChanged.Add(probe, nameof(CallProbe.TakeBool), CallArgumentKind.Value);
        toggleObj.AddComponent(toggle);

        Click(host, new Vector2(50, 25));
        // The press lands 50 pixels along the 200-pixel track, a quarter of 0..4, so the value
        // becomes 1. Dragging to the right end at 740 then gives 4.
        Press(host, new Vector2(590, 360));
        host.Input.SetPointerPosition(new Vector2(740, 360));
        host.Step();
        Release(host);
        // The toggle's anchor and pivot are both at the top right corner, so it covers x
        // 1240..1280 and y 0..40.
        Click(host, new Vector2(1260, 20));
        slider.Value = 9f;   // clamped to the maximum it already has: no change, no call
        slider.Value = 2f;

        // One entry for each real change, in order. Releasing the slider adds none, and setting a
        // value from code calls the binding just as the pointer does.
        Assert.Equal(["ping", "float 1", "float 4", "bool True", "float 2"], probe.Calls);
        Assert.True(toggle.isOn);
        Assert.Equal(2f, slider.value);
    }

    [Fact]
    public void Dropdown_ClickOpensList_OptionClickChooses_OutOfRangeIndexChangesNothing()
    {
        var (host, canvas) = NewScreen();
        using var _ = host;
        var probe = host.World.CreateObject("probe").AddComponent<CallProbe>();
        // Anchor and pivot at zero put the control at x 0..200 and y 0..40, so the open list
        // starts at y 40.
        var obj = UiFactory.Element(canvas, "dropdown", UiFactory.At(new Vector2(0, 0), new Vector2(200, 40), pivot: Vector2.Zero));
        var caption = UiFactory.Element(obj, "caption", UiFactory.Fill()).AddComponent(new Text()).As<Text>();
        var dropdown = new Dropdown { options = ["Low", "Medium", "High"], caption = caption };
        dropdown.onValueChanged.Add(probe, nameof(CallProbe.TakeInt), CallArgumentKind.Value);
        obj.AddComponent(dropdown);

        Click(host, new Vector2(100, 20));
        Assert.True(dropdown.IsOpen);
        // Rows of 40 pixels below the control: row 2 ("High") spans y 120..160.
        Assert.Contains(Draws(host), d => d.Kind == UiDrawKind.Text && d.Text == "High" && d.Rect.Y == 120f);
        // At y 130 the pointer is in the third row, index 2, so the binding gets 2 and the caption
        // becomes "High".
        Click(host, new Vector2(100, 130));
        Assert.False(dropdown.IsOpen);

        // With three options only 0 to 2 are valid. Both assignments are ignored and not clamped:
        // the value stays 2 and the probe hears nothing.
        dropdown.Value = 3;
        dropdown.Value = -1;
        Click(host, new Vector2(100, 20));
        Click(host, new Vector2(900, 600));   // a press elsewhere closes the list without choosing

        Assert.Equal(["int 2"], probe.Calls);
        Assert.Equal(2, dropdown.value);
        Assert.Equal("High", caption.text);
        Assert.False(dropdown.IsOpen);
    }

    [Fact]
    public void Navigation_MoveAndSubmit_ReachesControlsWithoutThePointer()
    {
        var (host, canvas) = NewScreen();
        using var _ = host;
        var log = new List<string>();
        foreach (var (name, y) in new[] { ("Play", 100f), ("Settings", 200f), ("Quit", 300f) })
        {
            var obj = UiFactory.Element(canvas, name, UiFactory.At(new Vector2(0.5f, 0), new Vector2(200, 60), new Vector2(0, y)));
            obj.AddComponent(new Image());
            obj.AddComponent(new Button()).As<Button>().onClick.AddListener(() => log.Add(name));
        }
        // Greyed out before the first step, so the selection never sees it as usable.
        canvas.Find("Settings")!.GetComponent<Button>()!.interactable = false;
        host.Step();
        var ui = UiSystem.Of(host.World);

        Assert.Equal("Play", ui.Selected?.Name);   // the choice starts on the first control
        ui.SubmitSelected();
        // Screen y grows downwards, so (0, 1) means down: from Play at 100, past Settings at 200,
        // to Quit at 300.
        ui.MoveSelection(new Vector2(0, 1));   // down skips the greyed one
        ui.SubmitSelected();
        ui.MoveSelection(new Vector2(0, 1));   // nothing further down: stays
        ui.SubmitSelected();

        Assert.Equal(["Play", "Quit", "Quit"], log);
        // The selected control reports the hovered state although no pointer has been near it.
        Assert.Equal(ControlState.Hovered, ui.Selected!.State);
    }

    [Fact]
    public void TouchControls_Mouse_DrivesMoveAxesLookAxesAndButtons()
    {
        using var host = new Hosting.HeadlessHost();
        var controls = TouchControls.Create(host.World);
        var input = host.Input;
        var stick = controls.Find("MoveStick")!.GetComponent<UiRect>()!.ScreenRect;
        var fire = controls.Find("FireButton")!.GetComponent<UiRect>()!.ScreenRect;

        // Full deflection to the right and up: MoveX 1, MoveY 1 (up on screen is forward).
        Press(host, stick.Center);
        // The offset is twice the stick's size each way, so the pointer ends far outside it. The
        // drag still belongs to the stick, because the press began there.
        host.Input.SetPointerPosition(stick.Center + new Vector2(stick.Width, -stick.Height) * 2f);
        host.Step();
        // The deflection is limited as a vector of length 1, not per axis, so a full diagonal
        // gives 1/√2, about 0.7071, on each. The last argument is the number of decimals compared.
        Assert.Equal(0.7071f, input.GetAxis(InputNames.MoveX), 3);
        Assert.Equal(0.7071f, input.GetAxis(InputNames.MoveY), 3);
        Release(host);
        Assert.Equal(0f, input.GetAxis(InputNames.MoveX));

        Press(host, new Vector2(900, 200));
        // Moves 10 pixels right and 4 up from a press away from the stick and the button, so both
        // look axes must turn positive.
        host.Input.SetPointerPosition(new Vector2(910, 196));
        host.Step();
        Assert.True(input.GetAxis(InputNames.LookX) > 0f);
        Assert.True(input.GetAxis(InputNames.LookY) > 0f);
        Release(host);
        Assert.Equal(0f, input.GetAxis(InputNames.LookX));

        Press(host, fire.Center);
        Assert.True(input.GetButton(InputNames.Fire));
        // A press that starts on the fire button must not also turn the view.
        Assert.False(input.GetAxis(InputNames.LookX) != 0f);
        // Hiding the controls mid-press lets the button go.
        controls.SetActive(false);
        // No step runs after hiding, so the button has to be let go during SetActive itself, not
        // on the next frame.
        Assert.False(input.GetButton(InputNames.Fire));
    }
}

internal static class ComponentCast
{
    /// <summary>
    /// A plain cast that returns the same object, so a wrong type throws at once and fails the
    /// test.
    /// </summary>
    public static T As<T>(this Component c) where T : Component => (T)c;
}
