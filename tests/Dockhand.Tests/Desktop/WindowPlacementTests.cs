using Dockhand.Desktop;
using Dockhand.Platform.Storage;

namespace Dockhand.Tests.Desktop;

/// <summary>The window comes back where it was left, and never somewhere the player cannot reach it.</summary>
public class WindowPlacementTests
{
    // A 1080p primary, a smaller monitor to its right and a 720p one to its left.
    private static readonly WindowRect[] Desk =
    {
        new(0, 0, 1920, 1080),
        new(1920, 0, 1280, 1024),
        new(-1280, 0, 1280, 720),
    };

    /// <summary>Saved x, y (null: never placed), width, height → the rectangle the window opens with.</summary>
    [Theory]
    [InlineData(null, null, 1280, 720, 320, 180, 1280, 720)]          // first start: centred on the primary
    [InlineData(100, 50, 1280, 720, 100, 50, 1280, 720)]              // where it was
    [InlineData(2000, 100, 1000, 700, 2000, 100, 1000, 700)]          // on the second monitor
    [InlineData(-1000, 100, 800, 600, -1000, 100, 800, 600)]          // on the one left of the primary
    [InlineData(1800, 100, 800, 600, 1800, 100, 800, 600)]            // across two monitors
    [InlineData(4000, 200, 1000, 700, 460, 190, 1000, 700)]           // its monitor is gone: centred on the primary
    [InlineData(100, -700, 1280, 720, 320, 180, 1280, 720)]           // a 20-pixel sliver showing is not enough
    [InlineData(100, 1040, 800, 600, 560, 240, 800, 600)]             // nor is 40 pixels at the bottom
    [InlineData(100, -30, 800, 600, 100, 0, 800, 600)]                // the title bar above the top comes back down
    [InlineData(0, 0, 3000, 2000, 0, 0, 1920, 1080)]                  // bigger than the monitor: shrunk to it
    [InlineData(2000, 0, 1600, 1200, 1920, 0, 1280, 1024)]            // shrunk to its own monitor and moved onto it
    [InlineData(5000, 5000, 3000, 2000, 0, 0, 1920, 1080)]            // off screen and too big
    [InlineData(100, 100, 100, 50, 100, 100, 320, 200)]               // never smaller than the least size
    [InlineData(100, 100, -5, 0, 100, 100, 320, 200)]
    public void A_remembered_place_is_kept_when_reachable_and_falls_back_when_not(
        int? x, int? y, int width, int height, int ex, int ey, int ew, int eh)
    {
        var saved = new WindowPlacement { X = x, Y = y, Width = width, Height = height };
        Assert.Equal(new WindowRect(ex, ey, ew, eh), saved.Fit(Desk));
    }

    [Fact]
    public void A_monitor_smaller_than_the_least_size_takes_the_whole_window_and_no_monitor_keeps_the_place()
    {
        var saved = new WindowPlacement { X = 40, Y = 30, Width = 1280, Height = 720 };
        Assert.Equal(new WindowRect(0, 0, 300, 180), saved.Fit(new[] { new WindowRect(0, 0, 300, 180) }));
        Assert.Equal(new WindowRect(40, 30, 1280, 720), saved.Fit(ReadOnlySpan<WindowRect>.Empty));
    }

    [Fact]
    public void The_placement_is_kept_with_the_settings_and_a_store_without_it_gives_the_defaults()
    {
        var store = PreferenceStore.InMemory();
        var fresh = WindowPlacement.Load(store);
        Assert.Null(fresh.X);
        Assert.Null(fresh.Y);
        Assert.Equal((GameHost.DefaultWidth, GameHost.DefaultHeight, false), (fresh.Width, fresh.Height, fresh.FullScreen));

        new WindowPlacement { X = -1000, Y = 40, Width = 900, Height = 650, FullScreen = true }.WriteTo(store);
        var back = WindowPlacement.Load(store);
        Assert.Equal((-1000, 40, 900, 650, true), (back.X, back.Y, back.Width, back.Height, back.FullScreen));
        // Settings keys: resetting the game's progress leaves them alone.
        Assert.All(store.SortedInts(), kv => Assert.True(GameSettings.IsSettingsKey(kv.Key), kv.Key));
    }
}
