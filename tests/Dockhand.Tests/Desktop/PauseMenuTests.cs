using System.Numerics;
using Dockhand.Desktop;
using Dockhand.Desktop.Menu;
using Dockhand.Desktop.Replay;
using Dockhand.Economy;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Logging;
using Dockhand.Platform.Storage;
using Raylib_cs;

namespace Dockhand.Tests.Desktop;

/// <summary>
/// The pause menu without a window: its keys (keyboard and gamepad), the mouse on its rows and on
/// the pause button, what the world is not given while it is up, the settings it saves, and Reset
/// progress with its confirmation, its refusal while recording, and the restart it asks for.
/// </summary>
public class PauseMenuTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly DirectoryInfo saves = Directory.CreateTempSubdirectory("dockhand-menu");

    public void Dispose() => saves.Delete(recursive: true);

    private static PauseMenu NewMenu(bool recording = false) => new(new GameSettings(), PreferenceStore.InMemory(), recording);

    private static MenuKey Key(string name) => name switch
    {
        "Esc" => MenuKey.Pause,
        "B" => MenuKey.Back,
        "Enter" => MenuKey.Accept,
        _ => Enum.Parse<MenuKey>(name),
    };

    private static void Press(PauseMenu menu, string keys)
    {
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) menu.Press(Key(k));
    }

    // ---------------------------------------------------------------- keys

    /// <summary>Keys from a closed menu, and where they leave it: open or not, the page and the selected row.</summary>
    [Theory]
    [InlineData("", false, MenuPage.Main, MenuItem.Resume)]
    [InlineData("B", false, MenuPage.Main, MenuItem.Resume)]                      // B goes back but never opens
    [InlineData("Enter Down", false, MenuPage.Main, MenuItem.Resume)]             // nor does anything else
    [InlineData("Esc", true, MenuPage.Main, MenuItem.Resume)]
    [InlineData("Esc Up", true, MenuPage.Main, MenuItem.Quit)]                    // up from the top wraps to the bottom
    [InlineData("Esc Up Down", true, MenuPage.Main, MenuItem.Resume)]
    [InlineData("Esc Enter", false, MenuPage.Main, MenuItem.Resume)]              // Resume
    [InlineData("Esc Esc", false, MenuPage.Main, MenuItem.Resume)]
    [InlineData("Esc Down Down Left Right", true, MenuPage.Main, MenuItem.Volume)] // left and right change, not move
    [InlineData("Esc Up Up Up Enter", true, MenuPage.Controls, MenuItem.Back)]
    [InlineData("Esc Up Up Up Enter Esc", true, MenuPage.Main, MenuItem.Controls)] // back where it came from
    [InlineData("Esc Up Up Up Enter B B", false, MenuPage.Main, MenuItem.Controls)]
    [InlineData("Esc Up Up Up Enter Enter", true, MenuPage.Main, MenuItem.Controls)]
    [InlineData("Esc Up Up Enter", true, MenuPage.ConfirmReset, MenuItem.Cancel)] // the safe answer comes first
    [InlineData("Esc Up Up Enter Right", true, MenuPage.ConfirmReset, MenuItem.ConfirmReset)]
    [InlineData("Esc Up Up Enter Down Down", true, MenuPage.ConfirmReset, MenuItem.Cancel)]
    [InlineData("Esc Up Up Enter Enter", true, MenuPage.Main, MenuItem.ResetProgress)]
    [InlineData("Esc Up Up Enter Right Esc", true, MenuPage.Main, MenuItem.ResetProgress)]
    [InlineData("Esc Up Up Enter Right Esc Esc Esc", true, MenuPage.Main, MenuItem.Resume)] // opened again from the top
    public void Keys_move_through_the_rows_and_pages(string keys, bool open, MenuPage page, MenuItem selected)
    {
        var menu = NewMenu();
        Press(menu, keys);
        Assert.Equal(open, menu.IsOpen);
        if (!open) return;
        Assert.Equal(page, menu.Page);
        Assert.Equal(selected, menu.SelectedItem);
        Assert.False(menu.TakeResetRequest());
        Assert.False(menu.QuitRequested);
    }

    [Fact]
    public void A_closed_menu_leaves_the_games_keys_to_the_game_and_an_open_one_takes_them_all_but_the_function_keys()
    {
        var menu = NewMenu();
        Assert.False(MenuDevices.OnKey(menu, (int)KeyboardKey.W));
        Assert.False(MenuDevices.OnKey(menu, (int)KeyboardKey.R));
        Assert.True(MenuDevices.OnKey(menu, (int)KeyboardKey.Escape));
        Assert.True(menu.IsOpen);
        Assert.True(MenuDevices.OnKey(menu, (int)KeyboardKey.R));          // no gear change queued behind the menu
        Assert.True(MenuDevices.OnKey(menu, (int)KeyboardKey.S));
        Assert.Equal(MenuItem.Sound, menu.SelectedItem);
        Assert.False(MenuDevices.OnKey(menu, (int)KeyboardKey.F11));
        Assert.False(MenuDevices.OnKey(menu, (int)KeyboardKey.F3));
    }

    /// <summary>The gamepad drives the menu as the keys do; its X stays the gear's, outside the menu.</summary>
    [Theory]
    [InlineData(GamepadButton.MiddleRight, MenuKey.Pause)]
    [InlineData(GamepadButton.RightFaceDown, MenuKey.Accept)]
    [InlineData(GamepadButton.RightFaceRight, MenuKey.Back)]
    [InlineData(GamepadButton.LeftFaceUp, MenuKey.Up)]
    [InlineData(GamepadButton.LeftFaceDown, MenuKey.Down)]
    [InlineData(GamepadButton.LeftFaceLeft, MenuKey.Left)]
    [InlineData(GamepadButton.LeftFaceRight, MenuKey.Right)]
    [InlineData(GamepadButton.RightFaceLeft, null)]
    [InlineData(GamepadButton.MiddleLeft, null)]
    public void Gamepad_buttons_have_the_menus_meanings(GamepadButton button, MenuKey? key) =>
        Assert.Equal(key, MenuDevices.FromGamepad(button));

    /// <summary>The stick steps the menu once per push past its edge, however long it is held, and again only once it came back.</summary>
    [Theory]
    [InlineData(new[] { 0f, 0.9f, 0.9f, 0.9f }, new[] { 0, 1, 0, 0 })]
    [InlineData(new[] { 0.9f, 0.5f, 0.9f }, new[] { 1, 0, 0 })]              // not back far enough: no second step
    [InlineData(new[] { 0.9f, 0.1f, 0.9f, -0.8f }, new[] { 1, 0, 1, 0 })]     // straight across: back to rest first
    [InlineData(new[] { -0.7f, 0f, -0.7f }, new[] { -1, 0, -1 })]
    [InlineData(new[] { 0.55f, float.NaN, 0.2f }, new[] { 0, 0, 0 })]
    public void The_stick_steps_once_per_push(float[] axis, int[] steps)
    {
        int state = 0;
        for (int i = 0; i < axis.Length; i++) Assert.Equal(steps[i], MenuDevices.Edge(ref state, axis[i]));
    }

    // ---------------------------------------------------------------- settings

    [Fact]
    public void Changed_settings_are_the_hosts_one_instance_and_are_saved_for_the_next_start()
    {
        var store = PreferenceStore.Open(saves.FullName, new DebugLog { Strict = true });
        var settings = new GameSettings();
        var menu = new PauseMenu(settings, store);
        int saves0 = 0;
        store.Saving += () => saves0++;
        // Sound off; volume 80 up twice to its top; guide off with left; shadows off with Enter.
        Press(menu, "Esc Down Enter Down Right Right Right Down Left Down Enter");
        Assert.Equal((false, 100, false, false), (settings.SoundOn, settings.Volume, settings.GuideOn, settings.ShadowsOn));
        Assert.Equal(5, saves0);   // one save per change; the right press past the top changed nothing
        store.Dispose();

        using var again = PreferenceStore.Open(saves.FullName, new DebugLog { Strict = true });
        var read = GameSettings.Load(again);
        Assert.Equal((false, 100, false, false), (read.SoundOn, read.Volume, read.GuideOn, read.ShadowsOn));
    }

    [Fact]
    public void Enter_on_the_volume_steps_it_up_and_from_full_back_to_silent()
    {
        var menu = NewMenu();
        Press(menu, "Esc Down Down Enter");
        Assert.Equal(90, menu.Settings.Volume);
        Press(menu, "Enter Enter");
        Assert.Equal(0, menu.Settings.Volume);
        Press(menu, "Left");
        Assert.Equal(0, menu.Settings.Volume);
    }

    // ---------------------------------------------------------------- mouse

    /// <summary>Drives the menu's pointer and then the frame the world would be given; returns whether the world saw the mouse held.</summary>
    private static bool Mouse(PauseMenu menu, Vector2 at, bool held)
    {
        menu.Pointer(at, held, Width, Height);
        var frame = new ReplayFrame { PointerHeld = held, Pointer = at, Direction = new Vector2(0, 1), Action = true };
        menu.Filter(ref frame);
        return frame.PointerHeld;
    }

    private static Vector2 RowCentre(PauseMenu menu, MenuItem item) =>
        new MenuLayout(Width, Height, menu.Page).Item(PauseMenu.IndexOf(menu.Page, item)).Centre;

    private static void Click(PauseMenu menu, Vector2 at)
    {
        Mouse(menu, at, false);
        Mouse(menu, at, true);
        Mouse(menu, at, false);
    }

    [Fact]
    public void The_pause_button_opens_the_menu_and_its_press_never_reaches_the_joystick()
    {
        var menu = NewMenu();
        var button = MenuLayout.PauseButton(Width, Height).Centre;
        var field = new Vector2(Width * 0.6f, Height * 0.7f);
        Assert.True(Mouse(menu, field, true));     // a drag on the floor is the world's
        Assert.False(Mouse(menu, field, false));
        Mouse(menu, button, false);
        Assert.True(menu.PointerOnButton);
        Assert.False(Mouse(menu, button, true));
        Assert.True(menu.IsOpen);
        // Held on and dragged off across the floor: still the menu's, and letting go picks nothing.
        Assert.False(Mouse(menu, field, true));
        Assert.False(Mouse(menu, field, false));
        Assert.True(menu.IsOpen);
        Assert.Equal(MenuPage.Main, menu.Page);

        // Closed with Esc while a press that began in the menu is held: the world sees it only once let go.
        Mouse(menu, field, true);
        menu.Press(MenuKey.Pause);
        Assert.False(menu.IsOpen);
        Assert.False(Mouse(menu, field, true));
        Assert.False(Mouse(menu, field, false));
        Assert.True(Mouse(menu, field, true));
    }

    [Fact]
    public void While_open_the_world_gets_neither_a_direction_nor_the_action()
    {
        var menu = NewMenu();
        var frame = new ReplayFrame { Direction = new Vector2(1, 0), Action = true };
        menu.Filter(ref frame);
        Assert.Equal((new Vector2(1, 0), true), (frame.Direction, frame.Action));
        menu.Open();
        menu.Filter(ref frame);
        Assert.Equal((Vector2.Zero, false), (frame.Direction, frame.Action));
    }

    [Fact]
    public void Hovering_selects_a_row_and_a_click_on_it_does_what_Enter_does()
    {
        var menu = NewMenu();
        menu.Open();
        Mouse(menu, RowCentre(menu, MenuItem.Shadows), false);
        Assert.Equal(MenuItem.Shadows, menu.SelectedItem);
        // A mouse that does not move does not take the selection back from the keys.
        menu.Press(MenuKey.Down);
        Mouse(menu, RowCentre(menu, MenuItem.Shadows), false);
        Assert.Equal(MenuItem.Controls, menu.SelectedItem);

        Click(menu, RowCentre(menu, MenuItem.Shadows));
        Assert.False(menu.Settings.ShadowsOn);
        Click(menu, RowCentre(menu, MenuItem.Controls));
        Assert.Equal(MenuPage.Controls, menu.Page);
        Click(menu, RowCentre(menu, MenuItem.Back));
        Assert.Equal(MenuPage.Main, menu.Page);

        // Pressed on Resume and let go on Quit: neither happens.
        Mouse(menu, RowCentre(menu, MenuItem.Resume), true);
        Mouse(menu, RowCentre(menu, MenuItem.Quit), true);
        Mouse(menu, RowCentre(menu, MenuItem.Quit), false);
        Assert.True(menu.IsOpen);
        Assert.False(menu.QuitRequested);
        Click(menu, RowCentre(menu, MenuItem.Quit));
        Assert.True(menu.QuitRequested);
    }

    [Fact]
    public void A_press_or_drag_on_the_volume_bar_sets_the_volume_by_where_it_is()
    {
        var menu = NewMenu();
        menu.Open();
        var bar = new MenuLayout(Width, Height, MenuPage.Main).VolumeBar;
        float y = bar.Centre.Y;
        Mouse(menu, new Vector2(bar.X + bar.W * 0.25f, y), true);
        Assert.Equal(25, menu.Settings.Volume);
        Mouse(menu, new Vector2(bar.X - 200, y), true);   // dragged past the left end
        Assert.Equal(0, menu.Settings.Volume);
        Mouse(menu, new Vector2(bar.X + bar.W * 0.62f, y), true);
        Mouse(menu, new Vector2(bar.X + bar.W * 0.62f, y), false);
        Assert.Equal(60, menu.Settings.Volume);
        Assert.Equal(MenuPage.Main, menu.Page);
    }

    /// <summary>Every part of every page is on a small window, and no two overlap.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(320, 200)]
    public void Each_page_fits_the_window_and_its_rows_do_not_overlap(int width, int height)
    {
        foreach (var page in Enum.GetValues<MenuPage>())
        {
            var layout = new MenuLayout(width, height, page);
            var panel = layout.Panel;
            Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.X + panel.W <= width && panel.Y + panel.H <= height, $"{page} at {width}x{height}");
            var items = PauseMenu.ItemsOf(page);
            for (int i = 0; i < items.Length; i++)
            {
                var r = layout.Item(i);
                Assert.True(r.X >= panel.X && r.Y >= panel.Y && r.X + r.W <= panel.X + panel.W && r.Y + r.H <= panel.Y + panel.H + 0.01f, $"{page} {items[i]}");
                Assert.Equal(i, layout.HitItem(r.Centre));
            }
        }
    }

    // ---------------------------------------------------------------- reset progress

    [Fact]
    public void Reset_is_asked_for_once_after_it_is_confirmed_and_the_menu_closes()
    {
        var menu = NewMenu();
        Press(menu, "Esc Up Up Enter Right Enter");
        Assert.False(menu.IsOpen);
        Assert.True(menu.TakeResetRequest());
        Assert.False(menu.TakeResetRequest());

        Click(menu, MenuLayout.PauseButton(Width, Height).Centre);
        Click(menu, RowCentre(menu, MenuItem.ResetProgress));
        Assert.Equal(MenuPage.ConfirmReset, menu.Page);
        Click(menu, RowCentre(menu, MenuItem.ConfirmReset));
        Assert.True(menu.TakeResetRequest());
    }

    /// <summary>A replay could not follow the restart: while recording, Reset progress says so and does nothing.</summary>
    [Fact]
    public void While_recording_reset_progress_is_refused_with_a_page_that_says_why()
    {
        var menu = NewMenu(recording: true);
        Press(menu, "Esc Up Up Enter");
        Assert.Equal(MenuPage.ResetRefused, menu.Page);
        Assert.Equal(new[] { MenuItem.Back }, menu.Items);
        Press(menu, "Right Enter");
        Assert.Equal((MenuPage.Main, MenuItem.ResetProgress), (menu.Page, menu.SelectedItem));
        Press(menu, "Enter Esc");
        Assert.True(menu.IsOpen);
        Assert.False(menu.TakeResetRequest());
    }

    [Fact]
    public void Clearing_progress_deletes_every_game_key_and_keeps_the_settings()
    {
        var store = PreferenceStore.InMemory(
            new Dictionary<string, int> { ["activatedsystems"] = 400, ["padTable"] = -1, ["padStacklevel"] = 2, [GameSettings.VolumeKey] = 30, [GameSettings.GuideKey] = 0 },
            new Dictionary<string, string> { ["note"] = "x", [GameSettings.KeyPrefix + "name"] = "kept" });
        LevelRestart.ClearProgress(store);
        Assert.Equal(new[] { GameSettings.GuideKey, GameSettings.VolumeKey }, store.SortedInts().Select(p => p.Key));
        Assert.Equal(new[] { GameSettings.KeyPrefix + "name" }, store.SortedStrings().Select(p => p.Key));
        Assert.False(store.HasUnsavedChanges);
    }

    /// <summary>
    /// The game's own start with money and pads bought; after the restart the warehouse comes in again
    /// through the loading level in a new world on the same store, at the starting money with no pad
    /// bought, and the settings are as they were.
    /// </summary>
    [Fact]
    public void A_restart_builds_the_level_anew_from_nothing_saved()
    {
        var store = PreferenceStore.InMemory(
            new Dictionary<string, int> { ["activatedsystems"] = 400, ["padTable"] = -1, ["padBelt"] = -1, ["padStack"] = 60, ["padStacklevel"] = 2, [GameSettings.ShadowsKey] = 0 },
            Array.Empty<KeyValuePair<string, string>>());
        var old = StartWarehouse(store);
        Assert.Equal(400, old.FindComponent<GameManager>().GetMoney());
        Assert.Contains(Pads(old), p => p.IsActive());
        Assert.Contains(Pads(old), p => p is UpgradeStation { myLevel: 2 });

        var lines = new List<string>();
        old.Log.Sink = e => lines.Add(e.Message);
        var errors = new StringWriter();
        var world = LevelRestart.Restart(old, scenePath: null, seed: 5, errors);
        Assert.NotNull(world);
        Assert.Equal("", errors.ToString());
        Assert.NotSame(old, world);
        Assert.Same(store, world.Preferences);
        for (int i = 0; i < 600 && world.FindComponent<TruckDriverIn>() == null; i++) world.Step(1f / 60f);
        Assert.NotNull(world.FindComponent<TruckDriverIn>());
        Assert.Equal(GameManager.StartingMoney, world.FindComponent<GameManager>().GetMoney());
        Assert.All(Pads(world), p => Assert.False(p.IsActive() || p is UpgradeStation { myLevel: > 0 }, p.myName));
        Assert.Equal(0, store.GetInt(GameSettings.ShadowsKey, 1));
        Assert.Equal(-7, store.GetInt("padTable", -7));
        world.Log.Info("restarted");
        Assert.Contains("restarted", lines);   // the new world logs where the old one did
    }

    private static World StartWarehouse(PreferenceStore store)
    {
        var world = new World(5);
        var loading = LevelLoading.StartWithLoadingScreen(world, () => world.Preferences = store);
        Assert.True(loading.WaitChecked(new StringWriter()));
        loading.WaitBuilt();
        for (int i = 0; i < 600 && world.FindComponent<TruckDriverIn>() == null; i++) world.Step(1f / 60f);
        return world;
    }

    private static List<Upgrade> Pads(World world)
    {
        var pads = new List<Upgrade>();
        world.FindComponents(pads);
        Assert.NotEmpty(pads);
        return pads;
    }
}
