/*
 * Puts one JSON level through the same check, parse and load calls, using the game's own component
 * registry, and then plays it. The first test lets time run in the loaded world and compares the
 * pad's ring, the money text and the table at two moments of one purchase. The second makes a
 * single text replacement in that level and expects the checker to report a matching fault,
 * without loading anything. Both read the shared constant, so an edit to it can affect the
 * playthrough and the fault rows alike.
 */
using Dockhand.App;
using Dockhand.Platform;
using Dockhand.Platform.SceneFiles;
using Dockhand.Platform.UI;
using Dockhand.Presentation;

namespace Dockhand.Tests.Presentation;

/// <summary>
/// A pad, the money label and a station that pops in, written the way a level file writes them:
/// the file checks, loads and shows the pad being paid; a display that names no pad, or names an
/// object that is no pad, is a located fault of the file.
/// </summary>
public class PresentationLevelTests
{
    private const string Level = """
    {
      "createFirst": ["GameManager"],
      "objects": [
        {"name": "Player", "tag": "Player", "position": [0, 0, 2], "components": {
          "RigidBody": {"isKinematic": true, "useGravity": false},
          "CapsuleCollider": {"radius": 0.4, "height": 1.8, "center": [0, 0.9, 0]}}},
        {"name": "Money", "id": "money", "components": {
          "ScreenRect": {"anchor": [0.5, 1], "pivot": [0.5, 1], "size": [200, 80]},
          "ScreenText": {"text": "", "fontSize": 56},
          "TextPunch": {}}},
        {"name": "Ledger", "components": {"GameManager": {"text": "@money"}}},
        {"name": "Table", "id": "table", "shown": false, "components": {"UnlockPop": {"looks": "@table/Looks", "sparkle": "@table/Sparkle"}},
         "children": [
           {"name": "Looks", "components": {"Visual": {"shape": "Model", "model": "table"}}},
           {"name": "Sparkle", "components": {"ParticleEffect": {"effect": "sparkle"}}}]},
        {"name": "Table pad", "id": "padTable", "position": [0, 0, 2],
         "components": {"AnimationController": {},
           "BoxCollider": {"isTrigger": true, "size": [2.4, 2, 2.4], "center": [0, 1, 0]},
           "Upgrade": {"myName": "padTable", "myCost": 10, "myObject": "@table", "moneyText": "@padTable/Looks/Cost"}},
         "children": [
           {"name": "Looks", "components": {
              "Visual": {"shape": "Model", "model": "upgrade-pad", "color": "#3f9fd8"},
              "PadDisplay": {"pad": "@padTable", "fill": "@padTable/Looks/Badge/Ring", "fillVisual": "@padTable/Looks/Fill"}},
            "children": [
              {"name": "Fill", "components": {"Visual": {"shape": "Box", "color": "#7fd35a", "size": [1.56, 0.012, 1.56], "offset": [0, 0.086, 0], "castShadows": false}}},
              {"name": "Badge", "components": {"ScreenRect": {"worldAnchor": "@padTable", "anchoredPosition": [0, 70], "size": [104, 104]}, "ScreenImage": {"sprite": "round"}},
               "children": [
                 {"name": "Ring", "components": {"ScreenRect": {"size": [118, 118]}, "ScreenImage": {"sprite": "ring", "color": "#5cc94a", "fillMethod": "Radial"}}},
                 {"name": "Icon", "components": {"ScreenRect": {"size": [78, 78]}, "ScreenImage": {"sprite": "icon-table"}}}]},
              {"name": "Cost", "components": {"ScreenRect": {"worldAnchor": "@padTable", "anchoredPosition": [0, -10], "size": [220, 60]}, "ScreenText": {"fontSize": 40}}}]}]}
      ]
    }
    """;

    [Fact]
    public void The_pad_level_checks_loads_and_shows_the_pad_paid_and_the_table_popping_in()
    {
        // A clean check comes first, so that a fault found in the altered text below can be put
        // down to the replacement.
        Assert.Equal(0, SceneFile.CheckText("pad.json", Level, GameComponents.Registry()).Total);
        // The player stands on the pad from the start: a first visit pays nothing for a second, then unit by unit.
        var world = new World(3);
        var load = SceneLoader.LoadNow(world, SceneFile.ParseText("pad.json", Level, GameComponents.Registry()));
        var money = world.FindById("money").GetComponent<ScreenText>();
        Assert.Equal("75$", money.Text);
        var ring = world.FindById("padTable").Node.Find("Looks/Badge/Ring")!.SceneObject.GetComponent<ScreenImage>();
        var pop = world.FindById("table").GetComponent<UnlockPop>();

        world.RunFor(1.3f);
        // About 0.3 s of paying has passed, and the wide range accepts 3 to 8 of the 10 units
        // instead of tying the test to an exact frame.
        Assert.InRange(ring.fillAmount, 0.3f, 0.8f);
        // The fill is the paid share of a price of 10, so a fill of 0.5 gives 5 units and an
        // expected label of "70$". Rounding absorbs float error before the cast.
        int paid = (int)MathF.Round(ring.fillAmount * 10);
        Assert.Equal((75 - paid) + "$", money.Text);             // paid from the ledger, unit by unit
        Assert.True(money.SceneObject.GetComponent<TextPunch>().Amount > 0f);
        world.RunFor(1f);
        Assert.False(world.FindById("padTable").ActiveSelf);       // bought: the pad is gone ...
        Assert.True(world.FindById("table").ActiveInHierarchy);     // ... and the table shown, with a pop
        Assert.True(pop.Popped);
        // The whole price has gone and no more: 75 - 10 = 65.
        Assert.Equal("65$", money.Text);
    }

    /// <summary>
    /// Each row holds the text to find, its replacement and a regular expression for the fault,
    /// which is why dots, brackets and question marks are escaped. The first row takes the trailing
    /// comma along with the key so that the JSON stays well formed. The second points at an object
    /// that exists but carries only an UnlockPop.
    /// </summary>
    public static TheoryData<string, string, string> Faults() => new()
    {
        { "\"pad\": \"@padTable\",", "", @"PadDisplay cannot run without ""pad"" \(IPadProgress\)" },
        { "\"pad\": \"@padTable\"", "\"pad\": \"@table\"", @"PadDisplay\.pad: ""@table"" has no IPadProgress component" },
        { "\"icon-table\"", "\"icon-tabel\"", @"ScreenImage\.sprite: unknown sprite ""icon-tabel""; did you mean ""icon-table""\?" },
        { "\"upgrade-pad\"", "\"upgrade_pad\"", @"Visual\.model: unknown model ""upgrade_pad""" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_display_that_names_no_pad_or_a_misspelt_look_is_a_located_fault(string from, string to, string fault)
    {
        // Replace returns the text unchanged when it finds nothing, so this shows a stale row for
        // what it is.
        Assert.Contains(from, Level);
        var faults = SceneFile.CheckText("pad.json", Level.Replace(from, to), GameComponents.Registry());
        Assert.True(faults.Total >= 1);
        // One matching fault is enough, since a single edit may be reported more than once.
        Assert.Contains(faults, f => System.Text.RegularExpressions.Regex.IsMatch(f.ToString(), fault));
    }
}
