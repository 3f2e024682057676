/*
 * Steps game sessions through their menus, panels and chat lines and runs LayoutCheck in each
 * state. In both theories a local Check lets the game run on briefly, then adds the findings with
 * the state's name in front; the test fails once at the end with the whole list, not at the first
 * problem. The order of the steps matters, because each call or button press starts from the panel
 * the step before left open.
 */
using Rotline.Desktop.Tests.Input;
using Rotline.Engine;
using Rotline.Engine.UI;
using Rotline.Game.Level;
using Rotline.Game.Menu;
using Rotline.Game.Story;
using Rotline.Game.Weapons;

namespace Rotline.Desktop.Tests.Layout;

/// <summary>Every panel and every chat line at the two common window sizes: texts stay in their boxes, controls apart,
/// nothing is drawn over an open panel, and the frame counter covers nothing.</summary>
public sealed class LayoutTests
{
    /// <summary>
    /// Each theory runs once per row. Both sizes are 16:9, the second 1.5 times the first.
    /// </summary>
    public static readonly TheoryData<int, int> Sizes = new() { { 1280, 720 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void MainMenu_EveryPanelAndGun_IsLaidOutCleanly(int width, int height)
    {
        using var game = new PlaySession(level: null, screen: (width, height));
        var problems = new List<string>();
        void Check(string state)
        {
            // The game has to run on before measuring, so that a panel switched just before is
            // processed and laid out.
            game.Play(3);
            problems.AddRange(LayoutCheck.Run(game.World, Overlays(game)).Select(p => $"{state}: {p}"));
        }
        var menu = game.World.FindFirst<MainMenuQualityController>()!;
        Check("main");
        menu.EnableLevelSelection();
        Check("levels");
        menu.EnableMainMenuFromLevelSelection();
        menu.EnableGunSelection();
        var guns = game.World.FindFirst<GunSelectionController>()!;
        // Bounded by the table, so a gun added there is checked without a change here.
        for (int gun = 0; gun < GunTable.Count; gun++)
        {
            guns.SetGun(gun);
            Check($"gun {gun}");
        }
        // Leaves gun 0 selected, so the states after this do not depend on the last gun of the
        // loop.
        guns.SetGun(0);
        menu.EnableMainMenuFromGunSelection();
        menu.EnableStoreFromMainMenu();
        Check("store");
        menu.EnableMainMenuFromStore();
        menu.EnableSettingsFromMainMenu();
        Check("settings");
        // The question is answered with No below, which keeps the progress and returns to the
        // settings box for its next button.
        game.Control<Button>("Menu/Settings/Box/Erase Button").Press();
        Check("erase question");
        game.Control<Button>("Menu/Settings/Erase Confirm/Box/No Button").Press();
        game.Control<Button>("Menu/Settings/Box/Controls Button").Press();
        Check("controls");
        // The state is part of each message, so Distinct folds repeats within one state, while a
        // fault seen in two states is listed twice.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryLevel_HudPanelsAndChatLines_AreLaidOutCleanly(int width, int height)
    {
        // Shared by all 20 levels, whereas each level gets a session of its own, disposed before
        // the next begins.
        var problems = new List<string>();
        for (int level = 0; level < 20; level++)
        {
            using var game = new PlaySession(level, screen: (width, height));
            void Check(string state)
            {
                game.Play(3);
                problems.AddRange(LayoutCheck.Run(game.World, Overlays(game)).Select(p => $"level {level}, {state}: {p}"));
            }
            game.Play(60);
            Check("play");

            // Every line the level can put in the chat window, shown in full.
            var chat = game.Chat;
            var label = chat.typewritterEffect!.GetComponent<Text>()!;
            // Where the level has not opened the chat itself, a dummy line opens it, and the wait
            // lets the window finish opening.
            if (game.ChatState != "Open")
            {
                chat.StartRoutine(chat.ShowChatWindow("..."));
                game.Play(90);
            }
            // Null texts become empty and are dropped, and a line used by several triggers is
            // checked once.
            var lines = game.World.FindAll<OnTriggerReaction>().SelectMany(r => r.chatToShow ?? [])
                .Concat(game.World.FindAll<LevelController>().Select(c => c.objectString ?? ""))
                .Where(l => l.Length > 0).Distinct();
            foreach (var line in lines)
            {
                // With the typewriter effect off, the text set here stays complete while Check
                // runs the game on.
                chat.typewritterEffect.Enabled = false;
                label.text = line;
                Check($"chat line '{line}'");
            }
            chat.typewritterEffect.Enabled = true;

            // From here each panel is closed before the next one opens, and Resume ends the pause
            // before the last group.
            game.Replay.Tap(Key.Escape);
            Check("paused");
            game.Control<Button>("HUD Canvas/UI/Buy Button").Press();
            Check("shop");
            game.Control<Button>("HUD Canvas/Shop Panel/Box/Close Button").Press();
            game.Control<Button>("HUD Canvas/Pause Panel/Box/Settings Button").Press();
            Check("settings");
            game.Control<Button>("HUD Canvas/Settings/Panel/Erase Button").Press();
            Check("erase question");
            game.Control<Button>("HUD Canvas/Settings/Erase Confirm/Box/No Button").Press();
            game.Control<Button>("HUD Canvas/Settings/Panel/Close Button").Press();
            game.Control<Button>("HUD Canvas/Pause Panel/Box/Resume Button").Press();

            // The panels that come up by themselves: the rating request, the NEW WEAPON notice, the wasted screen.
            foreach (var (name, panel) in new[] { ("rating", game.Object("HUD Canvas/Rate Us")), ("new weapon", chat.weaponPickedPanel!), ("wasted", game.Object("HUD Canvas/Wasted")) })
            {
                // Switched on directly instead of playing until they appear, and off again so that
                // the next one is measured alone.
                panel.SetActive(true);
                Check(name);
                panel.SetActive(false);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>
    /// Takes the size from the running world, so the rectangle fits the size under test. The name
    /// appears in the message, as in "the frame counter covers".
    /// </summary>
    private static (string, RectF)[] Overlays(PlaySession game) =>
        [("frame counter", DesktopHost.FrameCounterRect(game.World.Application.ScreenWidth, game.World.Application.ScreenHeight))];
}
