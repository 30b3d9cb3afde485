using System.Numerics;
using Dockhand.App;
using Dockhand.Core;
using Dockhand.Inbound;
using Dockhand.Platform;
using Dockhand.Platform.Logging;
using Dockhand.Player;
using Dockhand.Stations;

namespace Dockhand.Tests.Game;

/// <summary>The shipped level: it checks, loads and plays.</summary>
public class WarehouseLevelTests
{
    private static string ShippedLevel => Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json");

    [Fact]
    public void The_shipped_level_checks_ok()
    {
        var output = new StringWriter();
        Assert.Equal(0, Boot.CheckScene(ShippedLevel, output));
        Assert.Equal("ok", output.ToString().Trim());
    }

    [Fact]
    public void A_dangling_reference_is_named_with_its_json_path()
    {
        var dir = Directory.CreateTempSubdirectory("dockhand-level");
        try
        {
            var copy = Path.Combine(dir.FullName, "warehouse.json");
            File.WriteAllText(copy, File.ReadAllText(ShippedLevel).Replace("\"@truckParking\"", "\"@truckNowhere\""));
            var output = new StringWriter();
            Assert.Equal(2, Boot.CheckScene(copy, output));
            Assert.Matches(@"^warehouse\.json: objects\[\d+\]\.components\.TruckDriverIn\.parkingSpot: no object with id ""truckNowhere""", output.ToString());
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_level_loads_and_the_truck_parks_with_a_full_pallet()
    {
        var world = new World(5);
        var errors = new StringWriter();
        Assert.True(Boot.Start(world, ShippedLevel, errors), errors.ToString());
        Assert.Equal(0.8f, world.TimeScale);
        var truck = world.FindComponent<TruckDriverIn>();
        world.RunFor(8f);
        Assert.True(truck.myPad.ActiveSelf);
        Assert.Equal(8, truck.GetItemList().Count);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
