/*
 * Tests moves over time, for objects in the world and for elements of the user interface. Each
 * test starts a move, lets the headless host run game time, and then compares position and
 * callbacks. Time passes only through the host, so the results do not depend on the speed of the
 * machine.
 */
using System.Numerics;
using Rotline.Engine.Hosting;
using Rotline.Engine.Tween;
using Rotline.Engine.UI;

namespace Rotline.Engine.Tests.Tween;

public class TweenTests
{
    /// <summary>
    /// The eased values fit a cubic curve: 4 * 0.25³ = 0.0625 in the first half, and mirrored 1 -
    /// 0.0625 = 0.9375 in the second.
    /// </summary>
    [Theory]
    [InlineData(Easing.EaseInOut, 0.25f, 0.0625f)]
    [InlineData(Easing.EaseInOut, 0.5f, 0.5f)]
    [InlineData(Easing.EaseInOut, 0.75f, 0.9375f)]
    [InlineData(Easing.Linear, 0.25f, 0.25f)]
    public void MoveTo_WorldSpace_FollowsEasing_LandsOnTarget_CallsBackOnce(Easing easing, float at, float expectedFraction)
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("coin").At(new Vector3(0, 0, 0));
        var target = new Vector3(8, 4, -2);
        int done = 0;
        Tweens.MoveTo(obj, target, 2f, () => done++, easing);

        // The move lasts 2 seconds, so a fraction of 0.25 is reached after 0.5 seconds, or ten
        // frames of 0.05. X should then be 0.0625 * 8 = 0.5.
        host.RunGameTime(2 * at, delta: 0.05f);
        Assert.Equal(expectedFraction * 8f, obj.Transform.Position.X, 2);
        Assert.Equal(0, done);

        // Runs well past the end: the object must stay exactly on the target and the callback must
        // not repeat.
        host.RunGameTime(3, delta: 0.05f);
        Assert.Equal(target, obj.Transform.Position);
        Assert.Equal(1, done);
    }

    [Fact]
    public void MoveTo_UiElementToCorner_ReachesTheTargetsScreenPoint_AndANewFlightReplacesTheOld()
    {
        using var host = new HeadlessHost();
        host.Platform.SetResolution(1920, 1080, false);
        var canvas = UiFactory.CreateCanvas(host.World);
        var corner = UiFactory.Element(canvas, "CoinsBar", UiFactory.At(new Vector2(1, 0), new Vector2(60, 60), new Vector2(-40, 40))).GetComponent<UiRect>()!;
        var coin = UiFactory.Element(canvas, "FlyingCoin", UiFactory.At(new Vector2(0.5f, 0.5f), new Vector2(50, 50))).GetComponent<UiRect>()!;
        var calls = new List<string>();

        coin.ScreenPosition = new Vector2(300, 900);
        var first = Tweens.MoveTo(coin, corner, 1f, () => calls.Add("first"));
        host.RunGameTime(0.5);
        // Moves the coin while its first flight is half done, so the second one starts from a new
        // place.
        coin.ScreenPosition = new Vector2(600, 700);
        Tweens.MoveTo(coin, corner, 1f, () => calls.Add("second"));
        // Long enough for both flights to finish, so a first one still running would have made its
        // call.
        host.RunGameTime(1.5);

        // The replaced flight counts as done although its callback was never run.
        Assert.True(first.IsDone);
        Assert.Equal(["second"], calls);
        var end = coin.ScreenPosition;
        // The two elements hang on different anchors, so their screen points are compared and not
        // their local offsets.
        Assert.Equal(corner.ScreenPosition.X, end.X, 2);
        Assert.Equal(corner.ScreenPosition.Y, end.Y, 2);
    }
}
