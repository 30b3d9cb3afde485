using System.Numerics;
using Dockhand.Desktop.Replay;
using Dockhand.Platform.Storage;

namespace Dockhand.Desktop.Menu;

/// <summary>The menu's pages.</summary>
public enum MenuPage { Main, Controls, ConfirmReset, ResetRefused }

/// <summary>What a row or button of the menu does.</summary>
public enum MenuItem { Resume, Sound, Volume, Guide, Shadows, Controls, ResetProgress, Quit, Back, Cancel, ConfirmReset }

/// <summary>
/// The menu's keys, from the keyboard and a gamepad alike: Pause (Esc, Start) opens the menu and
/// goes back a page or closes it; Back (Backspace, B) goes back or closes, but never opens.
/// </summary>
public enum MenuKey { Up, Down, Left, Right, Accept, Back, Pause }

/// <summary>
/// The pause menu, without drawing or devices: which page is up and what is selected, the keys'
/// and the pointer's effect on it, and the settings it changes. While it is open the game's time
/// is held (the host pauses while <see cref="IsOpen"/>) and the world is given no input: no pointer,
/// no direction and no action (<see cref="Filter"/>). A mouse press on the pause button, or one that
/// starts while the menu is open, stays the menu's until it is let go, so it never drives the
/// on-screen joystick. Each change of a setting is written into the store and saved at once.
/// </summary>
public sealed class PauseMenu
{
    private static readonly MenuItem[] MainItems =
        { MenuItem.Resume, MenuItem.Sound, MenuItem.Volume, MenuItem.Guide, MenuItem.Shadows, MenuItem.Controls, MenuItem.ResetProgress, MenuItem.Quit };
    private static readonly MenuItem[] ControlsItems = { MenuItem.Back };
    private static readonly MenuItem[] ConfirmItems = { MenuItem.Cancel, MenuItem.ConfirmReset };
    private static readonly MenuItem[] RefusedItems = { MenuItem.Back };

    /// <summary>How far a press of left or right moves the volume.</summary>
    public const int VolumeStep = 10;

    private readonly PreferenceStore store;
    private readonly bool recording;
    private bool resetRequested;

    // The pointer as the menu last saw it.
    private bool pointerWasHeld;
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private int pressedIndex = -1;
    private bool draggingVolume;

    // The press the world is not given (see Filter).
    private bool frameWasHeld;
    private bool pressWithheld;

    /// <param name="settings">the host's one instance of the settings, changed in place</param>
    /// <param name="store">where the settings are written and saved</param>
    /// <param name="recording">a recording is being made: progress cannot be reset, as its replay could not follow the restart</param>
    public PauseMenu(GameSettings settings, PreferenceStore store, bool recording = false)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.recording = recording;
    }

    public GameSettings Settings { get; }
    public bool IsOpen { get; private set; }
    public MenuPage Page { get; private set; }

    /// <summary>The index of the selected row or button on <see cref="Page"/>.</summary>
    public int Selected { get; private set; }
    public MenuItem SelectedItem => Items[Selected];
    public MenuItem[] Items => ItemsOf(Page);

    /// <summary>The row or button the mouse went down on and is still held over, or -1 (drawn pressed).</summary>
    public int PressedIndex => pressedIndex;

    /// <summary>The pointer is over the pause button (drawn lit).</summary>
    public bool PointerOnButton { get; private set; }

    /// <summary>Quit was chosen: the host closes as if the window were closed, saving.</summary>
    public bool QuitRequested { get; private set; }

    public static MenuItem[] ItemsOf(MenuPage page) => page switch
    {
        MenuPage.Main => MainItems,
        MenuPage.Controls => ControlsItems,
        MenuPage.ConfirmReset => ConfirmItems,
        _ => RefusedItems,
    };

    public static int IndexOf(MenuPage page, MenuItem item) => Array.IndexOf(ItemsOf(page), item);

    /// <summary>True once after Reset progress was confirmed: the host then clears the progress and starts the level anew.</summary>
    public bool TakeResetRequest()
    {
        bool r = resetRequested;
        resetRequested = false;
        return r;
    }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        Show(MenuPage.Main, 0);
    }

    public void Close()
    {
        IsOpen = false;
        pressedIndex = -1;
        draggingVolume = false;
    }

    private void Show(MenuPage page, int selected)
    {
        Page = page;
        Selected = selected;
        pressedIndex = -1;
        draggingVolume = false;
    }

    private void BackToMain(MenuItem from) => Show(MenuPage.Main, IndexOf(MenuPage.Main, from));

    // ---------------------------------------------------------------- keys

    /// <summary>A key went down; true when it was the menu's (the game then does not see it).</summary>
    public bool Press(MenuKey key)
    {
        if (!IsOpen)
        {
            if (key != MenuKey.Pause) return false;
            Open();
            return true;
        }
        var items = Items;
        bool across = Page != MenuPage.Main;   // the other pages' buttons stand side by side
        switch (key)
        {
            case MenuKey.Pause:
            case MenuKey.Back:
                GoBack();
                break;
            case MenuKey.Up:
                Selected = (Selected + items.Length - 1) % items.Length;
                break;
            case MenuKey.Down:
                Selected = (Selected + 1) % items.Length;
                break;
            case MenuKey.Left:
            case MenuKey.Right:
                if (across) Selected = (Selected + (key == MenuKey.Right ? 1 : items.Length - 1)) % items.Length;
                else Adjust(SelectedItem, key == MenuKey.Right ? +1 : -1);
                break;
            case MenuKey.Accept:
                Activate(SelectedItem);
                break;
        }
        return true;
    }

    private void GoBack()
    {
        switch (Page)
        {
            case MenuPage.Main: Close(); break;
            case MenuPage.Controls: BackToMain(MenuItem.Controls); break;
            default: BackToMain(MenuItem.ResetProgress); break;
        }
    }

    /// <summary>Left or right on a row: a toggle turns off or on, the volume goes down or up a step.</summary>
    private void Adjust(MenuItem item, int way)
    {
        switch (item)
        {
            case MenuItem.Sound: Set(() => Settings.SoundOn = way > 0); break;
            case MenuItem.Guide: Set(() => Settings.GuideOn = way > 0); break;
            case MenuItem.Shadows: Set(() => Settings.ShadowsOn = way > 0); break;
            case MenuItem.Volume: SetVolume(Settings.Volume + way * VolumeStep); break;
        }
    }

    private void Activate(MenuItem item)
    {
        switch (item)
        {
            case MenuItem.Resume: Close(); break;
            case MenuItem.Sound: Set(() => Settings.SoundOn = !Settings.SoundOn); break;
            case MenuItem.Guide: Set(() => Settings.GuideOn = !Settings.GuideOn); break;
            case MenuItem.Shadows: Set(() => Settings.ShadowsOn = !Settings.ShadowsOn); break;
            // One button's way through the volume: up a step, and from full back to silent.
            case MenuItem.Volume: SetVolume(Settings.Volume >= 100 ? 0 : Settings.Volume + VolumeStep); break;
            case MenuItem.Controls: Show(MenuPage.Controls, 0); break;
            case MenuItem.ResetProgress: Show(recording ? MenuPage.ResetRefused : MenuPage.ConfirmReset, 0); break;
            case MenuItem.Quit: QuitRequested = true; break;
            case MenuItem.Back: GoBack(); break;
            case MenuItem.Cancel: BackToMain(MenuItem.ResetProgress); break;
            case MenuItem.ConfirmReset:
                resetRequested = true;
                Close();
                break;
        }
    }

    private void SetVolume(int volume) => Set(() => Settings.Volume = volume);

    /// <summary>Changes a setting and saves the settings when it changed.</summary>
    private void Set(Action change)
    {
        var before = (Settings.SoundOn, Settings.Volume, Settings.GuideOn, Settings.ShadowsOn);
        change();
        if (before == (Settings.SoundOn, Settings.Volume, Settings.GuideOn, Settings.ShadowsOn)) return;
        Settings.WriteTo(store);
        store.Save();
    }

    // ---------------------------------------------------------------- pointer

    /// <summary>
    /// The mouse this frame, on a screen of <paramref name="width"/> × <paramref name="height"/>:
    /// a press on the pause button opens the menu; in the menu, moving over a row selects it, a
    /// click (press and release on one row) does what Enter does, and a press or drag on the
    /// volume's bar sets the volume.
    /// </summary>
    public void Pointer(Vector2 position, bool held, int width, int height)
    {
        bool pressed = held && !pointerWasHeld, released = !held && pointerWasHeld;
        pointerWasHeld = held;
        bool moved = position != lastPointer;
        lastPointer = position;

        PointerOnButton = !IsOpen && MenuLayout.PauseButton(width, height).Contains(position);
        if (!IsOpen)
        {
            if (pressed && PointerOnButton) Open();
            return;
        }

        var layout = new MenuLayout(width, height, Page);
        int hit = layout.HitItem(position);
        if (moved && hit >= 0 && pressedIndex < 0 && !draggingVolume) Selected = hit;
        if (pressed)
        {
            pressedIndex = hit;
            if (hit >= 0) Selected = hit;
            if (Page == MenuPage.Main && hit >= 0 && Items[hit] == MenuItem.Volume && layout.VolumeBar.Contains(position))
            {
                draggingVolume = true;
                pressedIndex = -1;
            }
        }
        if (draggingVolume && held)
        {
            var bar = layout.VolumeBar;
            float share = Math.Clamp((position.X - bar.X) / bar.W, 0f, 1f);
            SetVolume((int)MathF.Round(share * 20f) * 5);
        }
        if (released)
        {
            int was = pressedIndex;
            pressedIndex = -1;
            draggingVolume = false;
            if (was >= 0 && was == hit) Activate(Items[was]);
        }
        else if (held && pressedIndex >= 0 && hit != pressedIndex)
        {
            // Dragged off the row: letting go there does nothing.
            pressedIndex = -1;
        }
    }

    // ---------------------------------------------------------------- what the world is given

    /// <summary>
    /// Takes from <paramref name="frame"/> what is the menu's: everything while it is open, and a
    /// mouse press that began on the pause button or in the menu until it is let go.
    /// </summary>
    public void Filter(ref ReplayFrame frame)
    {
        if (frame.PointerHeld && !frameWasHeld) pressWithheld = IsOpen;
        else if (!frame.PointerHeld) pressWithheld = false;
        frameWasHeld = frame.PointerHeld;
        if (IsOpen || pressWithheld) frame.PointerHeld = false;
        if (IsOpen)
        {
            frame.Direction = Vector2.Zero;
            frame.Action = false;
        }
    }
}
