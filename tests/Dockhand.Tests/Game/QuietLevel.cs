using Dockhand.Customers;
using Dockhand.Platform;

namespace Dockhand.Tests.Game;

/// <summary>
/// For playthroughs of the shipped level that follow the goods, not the customers: switches every
/// customer line off before its first frame, so no customer brings goods, pays or walks in the way.
/// </summary>
internal static class QuietLevel
{
    public static void WithoutCustomers(World world)
    {
        var lines = new List<LineManager>();
        world.FindComponents(lines);
        foreach (var line in lines) line.SceneObject.SetActive(false);
    }
}
