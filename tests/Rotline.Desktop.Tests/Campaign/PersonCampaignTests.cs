/*
 * Plays levels 0 to 19 with PersonBot and separately checks what that bot can see. Each level test
 * goes through WinLikeAPerson to the inherited Win, which gets a factory for the bot, so a level
 * differs from the next only by its number. The sight test plays no level: it turns the view with
 * a Pilot and asks Sees about chosen points. That covers range, cone and line of sight apart from
 * the bot's decisions.
 */
using System.Numerics;
using Rotline.Desktop.Tests.Input;
using Rotline.Engine;
using Rotline.Engine.Rendering;
using Xunit.Abstractions;

namespace Rotline.Desktop.Tests.Campaign;

/// <summary>
/// Each story level played by the bot that knows only what a person is shown (<see cref="PersonBot"/>), within
/// eight minutes and with at most one death. The classes run in parallel with each other and with the first bot's.
/// </summary>
public abstract class PersonCampaignTests(ITestOutputHelper output) : CampaignTests(output)
{
    /// <summary>
    /// The bot comes from a factory because its constructor needs the running session. It seeds its
    /// random aim error with 1000 + level, so level 3 draws the same sequence from seed 1003 on
    /// each run.
    /// </summary>
    protected void WinLikeAPerson(int level) => Win(level, 8, (game, l) => new PersonBot(game, l), maxDeaths: 1);
}

public sealed class PersonFarmYardTests(ITestOutputHelper output) : PersonCampaignTests(output)
{
    /// <summary>
    /// For level 0 the bot's Won turns true once a live root object named "Level01" exists, so the
    /// win rests on the next level's content starting.
    /// </summary>
    [CampaignLevel(0)] public void Level_0_IsWonLikeAPerson() => WinLikeAPerson(0);
    [CampaignLevel(1)] public void Level_1_IsWonLikeAPerson() => WinLikeAPerson(1);
    [CampaignLevel(2)] public void Level_2_IsWonLikeAPerson() => WinLikeAPerson(2);
}

public sealed class PersonFarmTests(ITestOutputHelper output) : PersonCampaignTests(output)
{
    [CampaignLevel(3)] public void Level_3_IsWonLikeAPerson() => WinLikeAPerson(3);
    [CampaignLevel(4)] public void Level_4_IsWonLikeAPerson() => WinLikeAPerson(4);
}

public sealed class PersonFarmGateTests(ITestOutputHelper output) : PersonCampaignTests(output)
{
    [CampaignLevel(5)] public void Level_5_IsWonLikeAPerson() => WinLikeAPerson(5);
    [CampaignLevel(6)] public void Level_6_IsWonLikeAPerson() => WinLikeAPerson(6);
}

public sealed class PersonWoodsTests(ITestOutputHelper output) : PersonCampaignTests(output)
{
    [CampaignLevel(7)] public void Level_7_IsWonLikeAPerson() => WinLikeAPerson(7);
    [CampaignLevel(8)] public void Level_8_IsWonLikeAPerson() => WinLikeAPerson(8);
}

public sealed class PersonQuarryTests(ITestOutputHelper output) : PersonCampaignTests(output)
{
    [CampaignLevel(9)] public void Level_9_IsWonLikeAPerson() => WinLikeAPerson(9);
    [CampaignLevel(10)] public void Level_10_IsWonLikeAPerson() => WinLikeAPerson(10);
    [CampaignLevel(11)] public void Level_11_IsWonLikeAPerson() => WinLikeAPerson(11);
}

public sealed class PersonTownTests(ITestOutputHelper output) : PersonCampaignTests(output)
{
    [CampaignLevel(12)] public void Level_12_IsWonLikeAPerson() => WinLikeAPerson(12);
    [CampaignLevel(13)] public void Level_13_IsWonLikeAPerson() => WinLikeAPerson(13);
    [CampaignLevel(14)] public void Level_14_IsWonLikeAPerson() => WinLikeAPerson(14);
}

public sealed class PersonTownEdgeTests(ITestOutputHelper output) : PersonCampaignTests(output)
{
    [CampaignLevel(15)] public void Level_15_IsWonLikeAPerson() => WinLikeAPerson(15);
    [CampaignLevel(16)] public void Level_16_IsWonLikeAPerson() => WinLikeAPerson(16);
}

public sealed class PersonFortRookTests(ITestOutputHelper output) : PersonCampaignTests(output)
{
    [CampaignLevel(17)] public void Level_17_IsWonLikeAPerson() => WinLikeAPerson(17);
    [CampaignLevel(18)] public void Level_18_IsWonLikeAPerson() => WinLikeAPerson(18);
    [CampaignLevel(19)] public void Level_19_IsWonLikeAPerson() => WinLikeAPerson(19);
}

/// <summary>The person-like bot's eyes: only a 90-degree cone, in line of sight, within the drawn distance.</summary>
public sealed class PersonBotSightTests
{
    [Fact]
    public void Bot_SeesAheadInItsCone_NotBehindToTheSideThroughWallsOrPastTheFog()
    {
        using var game = new PlaySession(level: 4);
        var pilot = new Pilot(game);
        pilot.Wait(90);
        pilot.Tap(Key.Enter);
        // The bot makes its own Pilot over the same session, so it looks through the eye the test
        // turns. Tick is not called, so reaction time and memory play no part.
        var bot = new PersonBot(game, 4);
        // Sees accepts a ray stopped early only if it hit this object or a child of it. The probe
        // stands for neither wall nor house, so a wall in between blocks the view.
        var marker = game.World.CreateObject("Sight Probe");
        // Facing the farmhouse's front wall from the yard; the house's middle lies behind it.
        var house = new Vector3(0, 1.5f, -6);
        // Aiming at eye height keeps the view level, so the flat angles used below match the
        // angles the cone test measures.
        Assert.True(pilot.AimAt(house with { Y = pilot.EyePosition.Y }));
        var eye = pilot.EyePosition;
        var ahead = Vector3.Normalize(pilot.EyeForward with { Y = 0 });
        var right = Vector3.Cross(ahead, Vector3.UnitY);
        // Positive degrees turn right: At(-35, 5) lies about 4.1 m ahead and 2.9 m to the left.
        Vector3 At(float degrees, float metres)
        {
            float r = degrees * MathF.PI / 180f;
            return eye + (ahead * MathF.Cos(r) + right * MathF.Sin(r)) * metres;
        }

        Assert.Multiple(
            () => Assert.True(bot.Sees(At(0, 5), marker), "5 m straight ahead"),
            () => Assert.True(bot.Sees(At(-35, 5), marker), "35 degrees to the left"),
            () => Assert.False(bot.Sees(At(60, 5), marker), "60 degrees to the right, outside the cone"),
            () => Assert.False(bot.Sees(At(180, 5), marker), "behind"),
            () => Assert.False(bot.Sees(house, marker), "inside the house, behind its front wall"));

        // Fog that ends at 4 m draws nothing farther: what is 5 m ahead is not seen.
        var look = game.World.GetSystem<RenderSettings>();
        (look.FogEnabled, look.FogEnd) = (true, 4f);
        // The same point passed above. DrawDistance is read afresh on each call and is now at most
        // 4 m, so 5 m fails on range before cone or walls are tested.
        Assert.False(bot.Sees(At(0, 5), marker), "past the end of the fog");
    }
}
