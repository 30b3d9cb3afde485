using Dockhand.App;
using Dockhand.Customers;
using Dockhand.Platform;
using Dockhand.Platform.Storage;
using Dockhand.Stations;

namespace Dockhand.Bench;

/// <summary>
/// The shipped warehouse for the busy-play measurements: every pad up to the counter bought and
/// every level pad at its top, warmed up until both customer lines are full and paying.
/// </summary>
public static class BusyWarehouse
{
    /// <summary>The level built from such a save, not yet stepped.</summary>
    public static World Build()
    {
        var store = PreferenceStore.InMemory();
        foreach (var pad in new[] { "padTable", "padBelt", "padShelf", "padDock", "padForklift", "padUnpacker", "padCounter" }) store.SetInt(pad, -1);
        foreach (var (pad, top) in new[] { ("padStack", 3), ("padTableLevel", 2), ("padShelfLevel", 1) })
        {
            store.SetInt(pad + "level", top);
            store.SetInt(pad, 1);
        }
        store.SetInt("activatedsystems", 400);
        var world = new World(1) { Preferences = store };
        var level = Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");
        if (!Boot.Start(world, level, Console.Error)) throw new InvalidOperationException("the level did not load");
        return world;
    }

    /// <summary>
    /// Plays two minutes (lines full, pools and lists warm), then three more in which at least
    /// <paramref name="minPaid"/> customers must pay at each line: what is measured must be busy
    /// play. Then it plays on to four game hours: a frame of steady play allocates nothing, but
    /// the first hours reach new highs now and then (more goods and money out at once than ever
    /// before, each a new copy of its template, some 1.5 KB), and a measurement that began
    /// earlier would count those as if every frame made them.
    /// </summary>
    public static void WarmUp(World world, Action oneFrame, int minPaid)
    {
        var table = world.FindById("table").GetComponent<Table>();
        var counter = world.FindById("counter").GetComponent<TableDelivery>();
        for (int i = 0; i < 2 * 60 * 60; i++) oneFrame();
        int tablePaid = table.queueCount, counterPaid = counter.queueCount;
        for (int i = 0; i < 3 * 60 * 60; i++) oneFrame();
        string paid = $"{table.queueCount - tablePaid} paid at the table, {counter.queueCount - counterPaid} at the counter in 3 minutes";
        if (table.queueCount - tablePaid < minPaid || counter.queueCount - counterPaid < minPaid)
            throw new InvalidOperationException("not busy: " + paid);
        Console.WriteLine("// busy: " + paid);

        const int SettledMinutes = 4 * 60, LastHour = 60;
        for (int i = 0; i < (SettledMinutes - 5 - LastHour) * 60 * 60; i++) oneFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < LastHour * 60 * 60; i++) oneFrame();
        Console.WriteLine($"// the fourth game hour allocated {GC.GetAllocatedBytesForCurrentThread() - before} bytes (its new highs)");
    }
}
