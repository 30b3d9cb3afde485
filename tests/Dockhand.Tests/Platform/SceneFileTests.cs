/*
 * Checks how a JSON level file becomes objects in a world, and which faults are reported when it
 * cannot. Small components with public fields stand in for game code, and a fresh registry makes
 * them known to the parser by name. Tests of valid files parse text to a model, load it into a new
 * World and inspect roots, fields and the log that the recording components write in their
 * creation step. Tests of faulty files mostly go through a helper that checks the text without a
 * world and compares complete fault lines, so both the path and the wording are fixed by them. The
 * rest cover limits, factories that throw, and loads advanced step by step.
 */
using System.Numerics;
using Dockhand.Platform;
using Dockhand.Platform.Physics;
using Dockhand.Platform.Rendering;
using Dockhand.Platform.Scene;
using Dockhand.Platform.SceneFiles;

namespace Dockhand.Tests.Platform;

public class SceneFileTests
{
    // ------------------------------------------------------------------ test components

    public enum Kind { Box, Good, Parcel }

    /// <summary>
    /// With members 0, 1 and 2, the value 4 holds a bit that no member has, so the fault table
    /// expects it to be refused even though the enum is a set of flags.
    /// </summary>
    [Flags]
    public enum Sides { None = 0, Left = 1, Right = 2 }

    /// <summary>
    /// Lets a field be typed by an interface: a reference to an object must then find a component
    /// that implements it, as Marker does, and an object without one is a fault that names IMarked.
    /// </summary>
    public interface IMarked { }

    /// <summary>
    /// The usual target of component references. It is reached both by its own type and through
    /// IMarked, and its single value tells one instance from another.
    /// </summary>
    public sealed class Marker : Component, IMarked
    {
        public int value;
    }

    /// <summary>
    /// A plain struct, not a component, so the file writes it as a nested JSON object. Faults
    /// inside it carry the index and the inner name, as in groups[0].sise.
    /// </summary>
    public struct Group
    {
        public int size;
        public List<Marker> members;
    }

    /// <summary>One field of every kind a level file can set.</summary>
    public sealed class Holder : Component
    {
        public int count;
        public long big;
        public float speed;
        public double ratio;
        public bool flag;
        /// <summary>
        /// Starts with a value of its own, so a test that reads "hi" proves the file's value
        /// replaced the default.
        /// </summary>
        public string label = "default";
        /// <summary>
        /// A private field that the file sets under its own name, "hidden", thanks to the
        /// attribute; the tests read it back through the Hidden property.
        /// </summary>
        [SceneField] private int hidden;
        public Kind kind;
        public Kind[] kinds;
        public List<int> numbers;
        public Vector2 size2;
        public Vector3 offset;
        public Quaternion turn = Quaternion.Identity;
        public ColorRgba tint;
        public Template spawn;
        public Template[] spawns;
        public SceneObject target;
        public Node slot;
        public Node[] slots;
        public List<Node> slotList;
        public Marker marker;
        public IMarked role;
        public Collider collider;
        public List<Marker> markers;
        public Group[] groups;
        /// <summary>
        /// Its type is one a level file cannot set. The field is here for the fault that says so,
        /// which is expected even when the value given is an empty object.
        /// </summary>
        public Dictionary<string, int> lookup;
        /// <summary>
        /// The setting's own range: 101 is refused with a message that quotes 0 to 100, not the
        /// level-wide bound of 10,000.
        /// </summary>
        [SettingRange(0, 100)] public int percent;
        /// <summary>
        /// On an array the range holds for the elements, so [1, -2] is reported at sizes[1].
        /// </summary>
        [SettingRange(0, 10)] public float[] sizes;
        public Sides sides;
        /// <summary>
        /// The field is a plain string; the names it accepts come from the AllowNames calls in
        /// Registry(). "crat" is close enough to "crate" to get a suggestion, while "xyzzy" gets
        /// the list of names instead.
        /// </summary>
        public string look;
        public string[] looks;

        public int Hidden => hidden;
    }

    /// <summary>Settings it cannot run without, one of each kind.</summary>
    public sealed class Needy : Component
    {
        [RequiredSetting] public Node door;
        [RequiredSetting] public Template spawn;
        /// <summary>
        /// Starts as an empty array, not null, and leaving it out of the file is still reported as
        /// "not set": an empty default does not satisfy the requirement.
        /// </summary>
        [RequiredSetting] public Node[] slots = Array.Empty<Node>();
        [RequiredSetting] public string label = "ready";   // a default counts
        public ShapeKind shape;
        /// <summary>
        /// Needed only while shape is Model. With the shape left out, model may be missing or even
        /// null; with 'shape':'Model' its absence is a fault that names the condition.
        /// </summary>
        [RequiredSetting(nameof(shape), ShapeKind.Model)] public string model;
    }

    /// <summary>
    /// The requirement concerns the object, not a field, so it is met by listing a RigidBody next
    /// to the Walker in the same "components" block.
    /// </summary>
    [RequiresComponent(typeof(RigidBody))]
    public sealed class Walker : Component { }

    /// <summary>A path that needs two points at least.</summary>
    public sealed class Pathy : Component
    {
        /// <summary>
        /// MinCount raises the least length from one to two. A list that is given but too short is
        /// reported at the field with its actual count; one left out is reported at the component
        /// as not set.
        /// </summary>
        [RequiredSetting(MinCount = 2)] public Node[] points = Array.Empty<Node>();
    }

    /// <summary>
    /// A least count of zero would demand nothing, so registering this type must throw. Registry()
    /// leaves it out for that reason, as it does CountOfOne.
    /// </summary>
    public sealed class NoCount : Component
    {
        [RequiredSetting(MinCount = 0)] public Node[] points;
    }

    /// <summary>
    /// A least count makes no sense on a single Node, which has no elements to count; registration
    /// must refuse it.
    /// </summary>
    public sealed class CountOfOne : Component
    {
        [RequiredSetting(MinCount = 2)] public Node point;
    }

    /// <summary>Writes "Type Name roots" to the world's log when created, to show the creation order.</summary>
    public abstract class Recording : Component
    {
        /// <summary>
        /// The root count is part of the message because it shows how much of the scene was in the
        /// world at that moment: "Early A1 4" means all four roots were present when A1's Early was
        /// created.
        /// </summary>
        protected internal override void OnCreate() => World.Log.Info($"{GetType().Name} {Name} {World.Roots.Count}");
    }

    public sealed class Early : Recording { }

    public sealed class Plain : Recording { }

    /// <summary>Makes an object of its own in its creation step, as managers that build pools do.</summary>
    public sealed class Spawner : Component
    {
        /// <summary>
        /// Adds a root to the world while the loader is still running creation steps. The new
        /// object's Plain logs a line of its own, so the log shows where in the order this
        /// happened.
        /// </summary>
        protected internal override void OnCreate() => World.CreateObject("Spawned").AddComponent<Plain>();
    }

    /// <summary>
    /// Builds a new registry per call, so a test can add to its own without touching another's. A
    /// component used in a snippet must be registered here, or the check reports an unknown
    /// component type. The two AllowNames calls give look and looks the same list, under the word
    /// "look" that the fault messages use.
    /// </summary>
    private static ComponentRegistry Registry() => ComponentRegistry.WithPlatformComponents()
        .Register<Holder>().Register<Marker>().Register<Early>().Register<Plain>().Register<Spawner>()
        .Register<Needy>().Register<Walker>().Register<Pathy>()
        .AllowNames<Holder>(nameof(Holder.look), "look", new[] { "crate", "barrel" })
        .AllowNames<Holder>(nameof(Holder.looks), "look", new[] { "crate", "barrel" });

    /// <summary>JSON written with single quotes, for readable snippets.</summary>
    private static string J(string text) => text.Replace('\'', '"');

    /// <summary>
    /// Runs the check alone, with no world and no loading, and turns the faults into the lines a
    /// user would read. The name "test.json" only labels them: the text is passed in and no such
    /// file is opened.
    /// </summary>
    private static string[] Faults(string json) =>
        SceneFile.CheckText("test.json", json, Registry()).Select(f => f.ToString()).ToArray();

    /// <summary>
    /// The log keeps its order, so this list is the order in which creation steps ran.
    /// </summary>
    private static List<string> CreationLog(World world) => world.Log.Entries.Select(e => e.Message).ToList();

    // ------------------------------------------------------------------ a small scene

    private const string SmallScene = """
    {
      // a comment, as designers leave them
      "templates": {
        "crate": {
          "name": "Crate", "tag": "Item", "id": "self",
          "components": {
            "Marker": { "value": 1 },
            "Holder": { "count": 5, "slot": "@lid", "target": "@floor", "marker": "@self", "spawn": "crate" }
          },
          "children": [ { "name": "Lid", "id": "lid", "position": [0, 0.5, 0] } ]
        }
      },
      "objects": [
        { "name": "Floor", "id": "floor", "tag": "Ground",
          "components": {
            "Marker": { "value": 7 },
            "BoxCollider": { "size": [10, 1, 10] },
            "BoxCollider#trigger": { "isTrigger": true, "size": [3, 1, 2] }
          },
          "children": [ { "name": "Spot", "children": [ { "name": "Inner", "position": [1, 2, 3] } ] } ] },
        { "name": "Main", "id": "main", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
          "components": { "Holder": {
            "count": -4, "big": 5000000000, "speed": 1.5, "ratio": 0.25, "flag": true, "label": "hi", "hidden": 9,
            "kind": "Parcel", "kinds": ["Good", 0], "numbers": [3, 1, 2],
            "size2": [4, 5], "offset": [1, 2, 3], "turn": [0, 90, 0], "tint": "#ff8000",
            "spawn": "crate", "spawns": ["crate", null],
            "target": "@floor", "slot": "@floor/Spot/Inner", "slots": ["@floor", "@floor/Spot"], "slotList": ["@main"],
            "marker": "@floor", "role": "@floor", "collider": "@floor", "markers": ["@floor", "@crateA"],
            "groups": [ { "size": 2, "members": ["@floor"] } ]
          } } },
        { "template": "crate", "name": "Crate A", "id": "crateA", "position": [5, 0, 0],
          "components": { "Holder": { "count": 8 } },
          "children": [ { "name": "Sticker" } ] },
        { "template": "crate", "id": "crateB", "shown": false },
      ]
    }
    """;

    /// <summary>
    /// Loads SmallScene and compares Holder's fields with what the file wrote, from plain numbers
    /// to references by id, by child path and by component type.
    /// </summary>
    [Fact]
    public void SmallScene_FieldsOfEveryKindLandWithTheirValues()
    {
        var world = new World();
        var load = SceneLoader.LoadNow(world, SceneFile.ParseText("small.json", SmallScene, Registry()));

        // Roots follow file order. The last one has no "name" of its own and takes "Crate" from
        // its template, while the one before it overrides the name.
        Assert.Equal(new[] { "Floor", "Main", "Crate A", "Crate" }, world.Roots.Select(r => r.Name));
        Assert.Equal(world.Roots, load.Roots);
        var (floor, main) = (load.Roots[0], load.Roots[1]);
        var h = main.GetComponent<Holder>();

        // 5000000000 does not fit in 32 bits, so it shows that a long is read at full width. It
        // also shows that the ±10,000 bound put on fields such as speed does not apply to it.
        Assert.Equal((-4, 5000000000L, 1.5f, 0.25, true, "hi", 9), (h.count, h.big, h.speed, h.ratio, h.flag, h.label, h.Hidden));
        Assert.Equal(Kind.Parcel, h.kind);
        // An enum value may be written as a name or a number: "Good" is matched by name and 0
        // becomes Box.
        Assert.Equal(new[] { Kind.Good, Kind.Box }, h.kinds);
        Assert.Equal(new List<int> { 3, 1, 2 }, h.numbers);
        Assert.Equal((new Vector2(4, 5), new Vector3(1, 2, 3)), (h.size2, h.offset));
        // A quaternion and its negative are the same rotation, so the test takes the absolute dot
        // product, which is 1 for equal rotations, and allows for rounding. The same comparison is
        // used for the node's rotation below.
        Assert.True(Math.Abs(Quaternion.Dot(Angles.FromEuler(0, 90, 0), h.turn)) > 0.9999f);
        // "#ff8000" is read as two hex digits per channel: ff is 255, 80 is 128, 00 is 0.
        Assert.Equal(new ColorRgba(255, 128, 0), h.tint);
        Assert.Same(load.Templates["crate"], h.spawn);
        // A null inside a list of templates keeps its place as an empty element. Only a required
        // list, such as Needy's slots, refuses it.
        Assert.Equal(new[] { load.Templates["crate"], null }, h.spawns);

        var spot = floor.Node.GetChild(0);
        var floorMarker = floor.GetComponent<Marker>();
        Assert.Same(floor, h.target);
        Assert.Same(spot.GetChild(0), h.slot);
        Assert.Equal(new[] { floor.Node, spot }, h.slots);
        Assert.Equal(new[] { main.Node }, h.slotList);
        Assert.Same(floorMarker, h.marker);
        Assert.Same(floorMarker, h.role);
        Assert.Same(floor.GetComponent<BoxCollider>(), h.collider);
        // The second element belongs to a template instance, so a scene object can refer to an
        // instance by the id given where it is placed.
        Assert.Equal(new[] { floorMarker, load.Roots[2].GetComponent<Marker>() }, h.markers);
        Assert.Equal(2, h.groups.Single().size);
        Assert.Equal(new[] { floorMarker }, h.groups[0].members);

        Assert.Equal(("Ground", "floor", 7), (floor.Tag, floor.Id, floorMarker.value));
        // "BoxCollider" and "BoxCollider#trigger" are two components of one type: the part after #
        // keeps the JSON keys distinct. They are attached in file order, which is why index 1 is
        // the trigger.
        var colliders = floor.Components.OfType<BoxCollider>().ToArray();
        Assert.Equal((false, new Vector3(10, 1, 10)), (colliders[0].isTrigger, colliders[0].size));
        Assert.Equal((true, new Vector3(3, 1, 2)), (colliders[1].isTrigger, colliders[1].size));
        // A single number as scale applies to all three axes, so 2 becomes (2, 2, 2).
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2)), (main.Node.LocalPosition, main.Node.LocalScale));
        Assert.True(Math.Abs(Quaternion.Dot(Angles.FromEuler(0, 90, 0), main.Node.LocalRotation)) > 0.9999f);
        Assert.Equal(new Vector3(1, 2, 3), spot.GetChild(0).LocalPosition);
    }

    /// <summary>
    /// Guards against copies that share parts or point back into the template. It compares two
    /// instances from the file, the template's own root and a later copy made at run time.
    /// </summary>
    [Fact]
    public void TemplateInstances_AreDeepCopiesWhoseReferencesPointIntoThemselves()
    {
        var world = new World();
        var load = SceneLoader.LoadNow(world, SceneFile.ParseText("small.json", SmallScene, Registry()));
        var (floor, a, b) = (load.Roots[0], load.Roots[2], load.Roots[3]);
        var template = load.Templates["crate"];

        // Overrides apply; what is not overridden comes from the template; extra children follow the template's.
        Assert.Equal(("Crate A", "Item", "crateA", new Vector3(5, 0, 0), 8), (a.Name, a.Tag, a.Id, a.Node.LocalPosition, a.GetComponent<Holder>().count));
        Assert.Equal(new[] { "Lid", "Sticker" }, Enumerable.Range(0, a.Node.ChildCount).Select(i => a.Node.GetChild(i).SceneObject.Name));
        Assert.Equal(("Crate", 5, false), (b.Name, b.GetComponent<Holder>().count, b.ActiveSelf));

        var roots = new[] { a, b, template.Root };
        // The template's root goes through the same checks as its instances, since the game can be
        // handed the template itself.
        foreach (var o in roots)
        {
            var h = o.GetComponent<Holder>();
            Assert.Same(o.Node.GetChild(0), h.slot);            // its own lid, in every copy
            Assert.Same(o.GetComponent<Marker>(), h.marker);    // "@self" is the copy's own root
            Assert.Same(floor, h.target);                       // ids not in the template are the scene's
            Assert.Same(template, h.spawn);
        }
        // If copies shared a lid, the checks in the loop could still pass; three distinct nodes
        // rule that out.
        Assert.Equal(3, roots.Select(o => o.Node.GetChild(0)).Distinct().Count());
        // The template is built but belongs to no world, so it does not count among the roots and
        // its components do not run there.
        Assert.Null(template.Root.World);

        // The game instantiates the template handed over; the copy's references point into the copy.
        var copy = world.Instantiate(template);
        var ch = copy.GetComponent<Holder>();
        Assert.Same(copy.Node.GetChild(0), ch.slot);
        Assert.Same(copy.GetComponent<Marker>(), ch.marker);
        Assert.Same(floor, ch.target);
        Assert.Equal(new Vector3(0, 0.5f, 0), ch.slot.LocalPosition);
    }

    /// <summary>
    /// Fixes the two passes of creation: types listed in "createFirst" run over the whole scene,
    /// children included, before the other components run in file order.
    /// </summary>
    [Fact]
    public void Creation_RunsCreateFirstTypesAcrossAllRootsFirst_ThenFileOrder_HiddenAtFirstShowing()
    {
        const string json = """
        {
          "createFirst": ["Early"],
          "objects": [
            { "name": "A", "components": { "Plain": {} },
              "children": [ { "name": "A1", "components": { "Plain": {}, "Early": {} } } ] },
            { "name": "B", "components": { "Early": {} } },
            { "name": "C", "shown": false, "components": { "Plain": {}, "Early": {} } },
            { "name": "D", "components": { "Plain": {} } }
          ]
        }
        """;
        var world = new World();
        var load = SceneLoader.LoadNow(world, SceneFile.ParseText("order.json", json, Registry()));

        // Every root is in the world before the first creation step runs.
        Assert.Equal(new[] { "Early A1 4", "Early B 4", "Plain A 4", "Plain A1 4", "Plain D 4" }, CreationLog(world));

        // C was hidden during the load, so neither of its components had been created. Showing it
        // runs them in the order they are listed, Plain before Early: "createFirst" orders the
        // load, not a later showing. Skipping five drops the lines checked above.
        load.Roots[2].SetActive(true);
        Assert.Equal(new[] { "Plain C 4", "Early C 4" }, CreationLog(world).Skip(5));
    }

    /// <summary>
    /// The loader must cope with the list of roots growing while it runs creation steps. An object
    /// made by a Spawner must not be created twice, nor cause a loaded one to be passed over.
    /// </summary>
    [Fact]
    public void CreateFirstComponent_ThatMakesObjectsWhenCreated_LeavesTheRestOfTheLoadIntact()
    {
        var json = J("{'createFirst':['Spawner'],'objects':[{'name':'A','components':{'Plain':{}}},{'name':'B','components':{'Spawner':{}}}]}");
        var world = new World();
        SceneLoader.LoadNow(world, SceneFile.ParseText("spawn.json", json, Registry()));
        // Two roots come from the file and Spawned is the third, so both lines say 3. Plain on A
        // comes second although A is first in the file, because Spawner is in "createFirst".
        // Spawner itself writes nothing.
        Assert.Equal(new[] { "Plain Spawned 3", "Plain A 3" }, CreationLog(world));
    }

    // ------------------------------------------------------------------ faults

    private const string Others =
        ",{'name':'Floor','id':'floor','components':{'Marker':{}},'children':[{'name':'Spot'}]},{'name':'Bare','id':'bare'}";

    /// <summary>A scene whose first object carries a Holder with <paramref name="fields"/>; a template "crate" with a local id "lid".</summary>
    private static string HolderWith(string fields) =>
        J("{'templates':{'crate':{'children':[{'name':'Lid','id':'lid'}]}},'objects':[{'name':'a','components':{'Holder':{" + fields + "}}}" + Others + "]}");

    /// <summary>
    /// Rows pair the text placed inside Holder's braces with the fault expected after the common
    /// prefix. Several rows differ only in which limit is met first: for speed, 1e9 fits a float
    /// but breaks the ±10,000 bound, while -1e39 does not fit a float at all and gets the other
    /// message. Likewise 3000000000 is a valid integer but above 2,147,483,647. Values are quoted
    /// as the file writes them, so 1e9 is not shown expanded.
    /// </summary>
    public static TheoryData<string, string> FieldFaults => new()
    {
        { "'count':2.5", "count: expected an integer, got 2.5" },
        { "'count':'ten'", "count: expected an integer, got 'ten'" },
        { "'count':3000000000", "count: 3000000000 is out of range for a 32-bit integer" },
        { "'speed':'fast'", "speed: expected a number, got 'fast'" },
        { "'flag':1", "flag: expected true or false, got 1" },
        { "'label':5", "label: expected a string, got 5" },
        { "'kind':'Crate'", "kind: Kind has no member 'Crate' (members: Box, Good, Parcel)" },
        { "'kind':9", "kind: Kind has no member with the value 9" },
        { "'kinds':['Box', 'Crate']", "kinds[1]: Kind has no member 'Crate' (members: Box, Good, Parcel)" },
        { "'offset':[1, 2]", "offset: expected [x, y, z], got [1, 2]" },
        { "'offset':[\n    1,\n    2\n  ]", "offset: expected [x, y, z], got [1, 2]" },   // a value laid out on lines is shown on one
        { "'turn':'north'", "turn: expected Euler angles [x, y, z] in degrees, got 'north'" },
        { "'tint':'red'", "tint: expected a colour '#rrggbb' or '#rrggbbaa', got 'red'" },
        { "'spawn':'crat'", "spawn: no template named 'crat'" },
        { "'target':'floor'", "target: expected a reference '@id' or '@id/child/...', got 'floor'" },
        { "'target':'@truckOut'", "target: no object with id 'truckOut'" },
        { "'slots':['@floor/Spot', '@floor/Nope']", "slots[1]: '@floor' has no child named 'Nope'" },
        { "'marker':'@bare'", "marker: '@bare' has no Marker component" },
        { "'role':'@bare'", "role: '@bare' has no IMarked component" },
        { "'target':'@lid'", "target: 'lid' is an id inside template 'crate'; scene objects cannot refer into templates" },
        { "'groups':[{'sise':2}]", "groups[0].sise: Group has no field 'sise'" },
        { "'lookup':{}", "lookup: a field of type Dictionary<String, Int32> cannot be set from a level file" },
        { "'_count':1", "_count: Holder has no field '_count'" },
        { "'Count':1", "Count: Holder has no field 'Count' (did you mean 'count'?)" },
        // numbers: finite, within the level-wide bound or the setting's own range, enum values that are members
        { "'kind':4294967299", "kind: Kind has no member with the value 4294967299" },
        { "'kind':-1", "kind: Kind has no member with the value -1" },
        { "'sides':4", "sides: Sides has no member with the value 4" },
        { "'speed':1e9", "speed: 1e9 is out of range: numbers in a level lie within ±10,000" },
        { "'speed':-1e39", "speed: -1e39 is out of range for a float" },
        { "'ratio':1e400", "ratio: 1e400 is out of range for a number" },
        { "'count':1e300", "count: 1e300 is out of range for a 32-bit integer" },
        { "'big':-1e300", "big: -1e300 is out of range for a 64-bit integer" },
        { "'offset':[0, 0, 1e5]", "offset: [0, 0, 1e5] is out of range: numbers in a level lie within ±10,000" },
        { "'turn':[0, 36000, 0]", "turn: [0, 36000, 0] is out of range: numbers in a level lie within ±10,000" },
        { "'percent':101", "percent: 101 is out of range: the setting takes 0 to 100" },
        { "'sizes':[1, -2]", "sizes[1]: -2 is out of range: the setting takes 0 to 10" },
        // names from the registry's lists
        { "'look':'crat'", "look: unknown look 'crat'; did you mean 'crate'?" },
        { "'looks':['barrel', 'xyzzy']", "looks[1]: unknown look 'xyzzy' (the looks are: crate, barrel)" },
    };

    [Theory, MemberData(nameof(FieldFaults))]
    public void FaultyFieldValue_IsReportedWithItsPathAndMessage(string fields, string fault)
    {
        // Comparing the whole array also demands that there is one fault and no follow-up. For
        // 'count':2.5 the full line is "test.json: objects[0].components.Holder.count: expected an
        // integer, got 2.5".
        Assert.Equal(new[] { J("test.json: objects[0].components.Holder." + fault) }, Faults(HolderWith(fields)));
    }

    /// <summary>
    /// Rows hold a complete file and its single fault. A cycle is reported at the reference that
    /// closes it: a holds b and b holds a, so the path is templates.b.children[0] and the text a
    /// -&gt; b -&gt; a. The doubled backslashes leave an escape in the JSON itself, so the parser
    /// decodes it and the fault must show it escaped again. The surrogate row under "labels" names
    /// a field Holder lacks, yet only the broken text is expected.
    /// </summary>
    public static TheoryData<string, string> FileFaults => new()
    {
        { "[]", "a level file holds one JSON object, not []" },
        { "{'objcts':[]}", "objcts: unknown key 'objcts' (a level file has createFirst, templates and objects)" },
        { "{'createFirst':['Nope']}", "createFirst[0]: unknown component type 'Nope'" },
        { "{'objects':[{'name':'a','postion':[0, 0, 0]}]}", "objects[0].postion: unknown key 'postion'" },
        { "{'objects':[{'name':'a','name':'b'}]}", "objects[0].name: duplicate key 'name'" },
        { "{'objects':[{'id':'a'}]}", "objects[0]: an object needs a 'name'" },
        { "{'objects':[{'name':'a','scale':'big'}]}", "objects[0].scale: expected a number or [x, y, z], got 'big'" },
        { "{'objects':[{'name':'a','components':{'Shelff':{}}}]}", "objects[0].components.Shelff: unknown component type 'Shelff'" },
        { "{'objects':[{'name':'a','id':'x'},{'name':'b','id':'x'}]}", "objects[1].id: id 'x' is already used by objects[0]" },
        { "{'objects':[{'name':'a','children':[{'name':'b','keepAcrossSceneLoads':true}]}]}",
            "objects[0].children[0].keepAcrossSceneLoads: only root objects can be kept across scene loads" },
        { "{'objects':[{'name':'a','children':[{'name':'b','components':{'BoxCollider':{'size':[1, 2]}}}]}]}",
            "objects[0].children[0].components.BoxCollider.size: expected [x, y, z], got [1, 2]" },
        { "{'templates':{'box':{'components':{'Holder':{'count':true}}}}}", "templates.box.components.Holder.count: expected an integer, got true" },
        { "{'templates':{'box':{'components':{'Holder':{'slot':'@lid'}}}}}", "templates.box.components.Holder.slot: no object with id 'lid'" },
        { "{'templates':{'box':{'components':{'Holder':{}}}},'objects':[{'template':'box','components':{'Holder':{'cnt':1}}}]}",
            "objects[0].components.Holder.cnt: Holder has no field 'cnt'" },
        { "{'objects':[{'template':'nope'}]}", "objects[0].template: no template named 'nope'" },
        { "{'templates':{'a':{'children':[{'template':'b'}]},'b':{'children':[{'template':'a'}]}},'objects':[{'template':'a'}]}",
            "templates.b.children[0].template: template instance cycle: a -> b -> a" },
        { "{'templates':{'a':{'children':[{'template':'a'}]}},'objects':[{'template':'a'}]}", "templates.a.children[0].template: template instance cycle: a -> a" },
        { "{'objects':[{'name':'a','position':[0, 20000, 0]}]}", "objects[0].position: [0, 20000, 0] is out of range: positions and angles in a level lie within ±10,000" },
        { "{'objects':[{'name':'a','rotation':[1e9, 0, 0]}]}", "objects[0].rotation: [1e9, 0, 0] is out of range: positions and angles in a level lie within ±10,000" },
        { "{'objects':[{'name':'a','scale':[1, 0, 1]}]}", "objects[0].scale: [1, 0, 1] is out of range: a scale lies from 0.001 to 1,000, or the same negative to mirror" },
        { "{'objects':[{'name':'a','scale':-2000}]}", "objects[0].scale: -2000 is out of range: a scale lies from 0.001 to 1,000, or the same negative to mirror" },
        // names from the file stay on the fault's one line
        { "{'objects':[{'name':'a','x\\ny':1}]}", "objects[0].x\\ny: unknown key 'x\\ny'" },
        { "{'objects':[{'name':'a','components':{'Shelf\\r\\u0007':{}}}]}",
            "objects[0].components.Shelf\\r\\u0007: unknown component type 'Shelf\\r\\u0007'" },
        // half a surrogate pair is JSON but not text, in a value or in a key
        { "{'objects':[{'name':'\\ud800'}]}", "objects[0].name: the string '\\ud800' holds a \\u escape that is not text (half a surrogate pair)" },
        { "{'objects':[{'name':'a','children':[{'name':'b','\\udc00x':1}]}]}",
            "objects[0].children[0]: the key '\\udc00x' holds a \\u escape that is not text (half a surrogate pair)" },
        { "{'objects':[{'name':'a','components':{'Holder':{'labels':['\\ud83d\\ude00', 'x\\ud83d']}}}]}",
            "objects[0].components.Holder.labels[1]: the string 'x\\ud83d' holds a \\u escape that is not text (half a surrogate pair)" },
    };

    [Theory, MemberData(nameof(FileFaults))]
    public void FaultyFile_IsReportedWithItsPathAndMessage(string json, string fault)
    {
        // The expected text goes through J as well, because messages quote names with single
        // quotes in one place and JSON values with double quotes in another, and J would otherwise
        // leave the two sides different.
        Assert.Equal(new[] { J("test.json: " + fault) }, Faults(J(json)));
    }

    /// <summary>
    /// Broken syntax stops the parse, so one fault with a position takes the place of a path. On
    /// the second line the stray ] is the 30th character; counted in bytes it would be the 31st,
    /// because of the "é" before it.
    /// </summary>
    [Fact]
    public void BrokenJson_IsReportedOnOneLineWithLineAndColumn()
    {
        // The column counts characters: the "é" is two bytes.
        var faults = Faults(J("{\n  'objects': [ { 'name': 'é' ] \n}"));
        var fault = Assert.Single(faults);
        Assert.StartsWith("test.json: line 2, column 30: invalid JSON: ", fault);
        Assert.DoesNotContain("\n", fault);
        Assert.DoesNotContain("LineNumber", fault);
    }

    /// <summary>
    /// Checks that one fault does not hide the others, and that two instances of "box" do not
    /// repeat the fault that lies in the template.
    /// </summary>
    [Fact]
    public void EveryFault_IsReportedAtOnce_AndATemplateFaultOnlyOnce()
    {
        var json = J("""
        { 'templates': { 'box': { 'components': { 'Holder': { 'count': 'x' } } } },
          'objects': [
            { 'template': 'box' }, { 'template': 'box' },
            { 'name': 'a', 'postion': 1, 'components': { 'Holder': { 'target': '@nobody' } } },
            { 'name': 'b', 'components': { 'Nope': {} } } ] }
        """);
        // The order is that of the passes, not of the file: unknown keys and component types come
        // first, then field values, with templates ahead of objects. That is why objects[2]
        // appears both first and last.
        var expected = new[]
        {
            "test.json: objects[2].postion: unknown key \"postion\"",
            "test.json: objects[3].components.Nope: unknown component type \"Nope\"",
            "test.json: templates.box.components.Holder.count: expected an integer, got \"x\"",
            "test.json: objects[2].components.Holder.target: no object with id \"nobody\"",
        };
        Assert.Equal(expected, Faults(json));

        // Parsing must agree with checking: it throws, the exception carries the same faults, and
        // its message is their lines joined.
        var e = Assert.Throws<SceneFileException>(() => SceneFile.ParseText("test.json", json, Registry()));
        Assert.Equal(expected, e.Faults.Select(f => f.ToString()));
        Assert.Equal(string.Join(Environment.NewLine, expected), e.Message);
    }

    [Fact]
    public void FaultyFile_CreatesNothing()
    {
        // Valid objects ahead of the fault must not reach the world either.
        var path = Path.Combine(Path.GetTempPath(), $"dockhand-scene-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, J("{'objects':[{'name':'A','components':{'Plain':{}}},{'name':'B','components':{'Holder':{'count':'many'}}}]}"));
        try
        {
            var world = new World();
            // Begin does not throw for a faulty file; the exception comes from the first Step,
            // which is why only that call is inside the assertion. The fault names the file
            // without its folder.
            var load = SceneLoader.Begin(world, path, Registry());
            var e = Assert.Throws<SceneFileException>(() => load.Step());
            Assert.Equal($"{Path.GetFileName(path)}: objects[1].components.Holder.count: expected an integer, got \"many\"", Assert.Single(e.Faults).ToString());
            // A failed load stays failed: stepping it again throws the same kind of exception and
            // does not carry on with what was valid.
            Assert.Throws<SceneFileException>(() => load.Step());
            Assert.Throws<SceneFileException>(() => SceneLoader.LoadNow(world, path, Registry()));
            Assert.Empty(world.Roots);
            Assert.Empty(CreationLog(world));
            Assert.False(load.IsDone);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void MissingFile_IsAFault_NotAnException()
    {
        // The folder does not exist either, so this covers a missing directory as well as a
        // missing file. Check returns the fault, while Parse throws it.
        var path = Path.Combine(Path.GetTempPath(), $"dockhand-missing-{Guid.NewGuid():N}", "warehouse.json");
        Assert.Equal("warehouse.json: no such file", Assert.Single(SceneFile.Check(path, Registry())).ToString());
        Assert.Throws<SceneFileException>(() => SceneFile.Parse(path, Registry()));
    }

    // ------------------------------------------------------------------ what a component cannot run without

    /// <summary>A scene with a Needy given <paramref name="fields"/>, a floor to refer to and a template to name.</summary>
    private static string NeedyWith(string fields, string more = "") =>
        J("{'templates':{'crate':{}},'objects':[{'name':'a','components':{'Needy':{" + fields + "}" + more + "}}" + Others + "]}");

    /// <summary>
    /// The fewest settings that satisfy Needy: label has a default that counts, and model is not
    /// needed until shape is Model. Rows append to it to vary one thing at a time.
    /// </summary>
    private const string Complete = "'door':'@floor','spawn':'crate','slots':['@floor']";

    /// <summary>
    /// Where a fault points depends on what the file holds. A setting left out has no place of its
    /// own, so the component is named; one written as null or as an empty list is reported at the
    /// field, and a null element at its index. An empty array of faults means the settings must be
    /// accepted.
    /// </summary>
    public static TheoryData<string, string[]> MissingSettings => new()
    {
        { Complete, new string[0] },
        { "", new[]
            {
                "components.Needy: Needy cannot run without 'door' (Node); it is not set",
                "components.Needy: Needy cannot run without 'spawn' (Template); it is not set",
                "components.Needy: Needy cannot run without 'slots' (Node[]); it is not set",
            } },
        { "'door':null,'spawn':'crate','slots':['@floor']", new[] { "components.Needy.door: cannot be null: Needy cannot run without it" } },
        { "'door':'@floor','spawn':null,'slots':['@floor']", new[] { "components.Needy.spawn: cannot be null: Needy cannot run without it" } },
        { "'door':'@floor','spawn':'crate','slots':[]", new[] { "components.Needy.slots: needs at least one element: Needy cannot run without it" } },
        { "'door':'@floor','spawn':'crate','slots':['@floor', null]", new[] { "components.Needy.slots[1]: cannot be null: Needy needs every element of 'slots'" } },
        { Complete + ",'label':null", new[] { "components.Needy.label: cannot be null: Needy cannot run without it" } },
        { Complete + ",'shape':'Model'", new[] { "components.Needy: Needy cannot run without 'model' (String) while 'shape' is Model; it is not set" } },
        { Complete + ",'shape':'Model','model':'m'", new string[0] },
        { Complete + ",'model':null", new string[0] },
        // a reference that does not resolve is its own fault, not a missing setting too
        { "'door':'@nowhere','spawn':'crate','slots':['@floor']", new[] { "components.Needy.door: no object with id 'nowhere'" } },
    };

    [Theory, MemberData(nameof(MissingSettings))]
    public void A_setting_the_component_cannot_run_without_must_be_given(string fields, string[] faults)
    {
        // Rows leave out "test.json: objects[0].", which is added here. The comparison is ordered,
        // so missing settings must be listed in the order door, spawn, slots.
        Assert.Equal(faults.Select(f => J("test.json: objects[0]." + f)), Faults(NeedyWith(fields)));
    }

    [Theory]
    [InlineData("'points':['@floor','@floor']", null)]
    [InlineData("'points':['@floor','@floor','@floor']", null)]
    [InlineData("'points':['@floor']", "components.Pathy.points: needs at least 2 elements, it has 1: Pathy cannot run without them")]
    [InlineData("'points':[]", "components.Pathy.points: needs at least 2 elements, it has 0: Pathy cannot run without them")]
    [InlineData("", "components.Pathy: Pathy cannot run without 'points' (Node[]); it is not set")]
    public void A_list_can_need_more_than_one_element(string fields, string fault)
    {
        var faults = Faults(J("{'objects':[{'name':'a','components':{'Pathy':{" + fields + "}}}" + Others + "]}"));
        // A null fault in the data stands for a valid list, so two points and three points must
        // both give no faults: the count is a minimum, not an exact length.
        Assert.Equal(fault == null ? new string[0] : new[] { J("test.json: objects[0]." + fault) }, faults);
    }

    [Theory]
    [InlineData(typeof(NoCount))]
    [InlineData(typeof(CountOfOne))]
    public void A_count_of_elements_that_cannot_hold_fails_at_registration(Type type)
    {
        // The type is known only at run time, so the generic Register cannot be used; name, type
        // and factory are passed instead. The error must come from the registration itself, before
        // a file is read.
        Assert.Throws<ArgumentException>(() => ComponentRegistry.WithPlatformComponents().Register(type.Name, type, () => (Component)Activator.CreateInstance(type)!));
    }

    [Fact]
    public void A_component_that_needs_another_on_its_object_says_so()
    {
        Assert.Equal(new[] { "test.json: objects[0].components.Walker: Walker cannot run without a RigidBody on the same object" },
            Faults(J("{'objects':[{'name':'a','components':{'Walker':{}}}]}")));
        // The RigidBody is listed after the Walker, so the requirement is judged on the finished
        // object, not on the components read so far.
        Assert.Empty(Faults(J("{'objects':[{'name':'a','components':{'Walker':{},'RigidBody':{}}}]}")));
    }

    /// <summary>
    /// A template is judged by itself only if some setting hands it to the game as a Template;
    /// otherwise its instances are judged, with their own settings merged in.
    /// </summary>
    [Fact]
    public void A_template_is_held_to_its_requirements_where_it_is_played()
    {
        // Written out only in the file, a template may leave settings to its instances...
        var prefab = J("{'templates':{'t':{'components':{'Needy':{'spawn':'t'}}}},'objects':[{'template':'t','components':{'Needy':{'door':'@floor','slots':['@floor']}}}" + Others + "]}");
        Assert.Equal(new[] { "test.json: templates.t.components.Needy: Needy cannot run without 'door' (Node); it is not set",
                             "test.json: templates.t.components.Needy: Needy cannot run without 'slots' (Node[]); it is not set" }.Select(J),
            Faults(prefab));   // ...but this one names itself in "spawn": the game instantiates it as it is
        // The same scene except that "spawn" names 'u'. Now t reaches the world only through its
        // instance, which supplies door and slots, so nothing is missing.
        var onlyInstances = J("{'templates':{'t':{'components':{'Needy':{'spawn':'u'}}},'u':{}},'objects':[{'template':'t','components':{'Needy':{'door':'@floor','slots':['@floor']}}}" + Others + "]}");
        Assert.Empty(Faults(onlyInstances));
        // Each instance is judged on its own.
        var oneShort = J("{'templates':{'t':{'components':{'Needy':{'spawn':'u','slots':['@floor']}}},'u':{}},'objects':[{'template':'t','components':{'Needy':{'door':'@floor'}}},{'template':'t'}" + Others + "]}");
        // Both instances get slots and spawn from the template, but only the first adds a door, so
        // the fault is at objects[1] and not at the template.
        Assert.Equal(new[] { J("test.json: objects[1].components.Needy: Needy cannot run without 'door' (Node); it is not set") }, Faults(oneShort));
    }

    // ------------------------------------------------------------------ budgets

    [Fact]
    public void A_file_with_more_objects_than_a_level_may_have_is_a_fault()
    {
        // Five objects too many still give one fault, at index 20000, the first past the limit,
        // because reading stops there.
        var objects = string.Join(",", Enumerable.Repeat("{'name':'o'}", LevelLimits.MaxObjects + 5));
        Assert.Equal(new[] { "test.json: objects[20000]: the file has more than 20,000 objects, the most a level may have; the rest is not read" },
            Faults(J("{'objects':[" + objects + "]}")));
    }

    [Fact]
    public void Instances_that_write_out_more_components_and_settings_than_the_budget_are_a_fault()
    {
        // 10,000 instances of an object of 30 components: few objects, but 600,000 parts.
        var components = string.Join(",", Enumerable.Range(0, 30).Select(i => $"'Marker#{i}':{{'value':{i}}}"));
        // An instance costs 30 components and one setting for each, 60 parts in all, so 10,000 of
        // them pass the budget of 500,000 well before the end. The pattern below leaves the index
        // open, so it does not tie the test to where exactly the count runs out.
        var instances = string.Join(",", Enumerable.Repeat("{'template':'m'}", 10_000));
        var faults = Faults(J("{'templates':{'m':{'components':{" + components + "}}},'objects':[" + instances + "]}"));
        Assert.Single(faults);
        Assert.Matches(@"^test\.json: objects\[\d+\]: template instances write out more than 500,000 components and settings", faults[0]);
    }

    [Fact]
    public void Settings_with_more_values_than_the_budget_are_a_fault()
    {
        // One value over the limit is enough. The message spells the limit out as 1,000,000, so
        // changing the constant means changing this text too.
        var numbers = string.Join(",", Enumerable.Repeat("7", LevelLimits.MaxValues + 1));
        var fault = Assert.Single(Faults(HolderWith("'numbers':[" + numbers + "]")));
        Assert.Matches(@"^test\.json: objects\[0\]\.components\.Holder\.numbers\[\d+\]: the level's settings hold more than 1,000,000 values", fault);
    }

    [Fact]
    public void Faults_past_the_kept_number_are_counted_and_the_report_says_how_many_more()
    {
        var objects = string.Join(",", Enumerable.Range(0, 1500).Select(i => "{'name':'o','postion':1}"));
        var faults = SceneFile.CheckText("test.json", J("{'objects':[" + objects + "]}"), Registry());
        // Count is what was kept and Total is what was found. The report is shorter still: 50
        // faults and a closing line, which is where 1450 comes from (1500 less 50).
        Assert.Equal((LevelLimits.MaxFaultsKept, 1500), (faults.Count, faults.Total));
        var lines = faults.Lines().ToArray();
        Assert.Equal(LevelLimits.MaxFaultsShown + 1, lines.Length);
        Assert.Equal("... and 1450 more faults", lines[^1]);
        // The exception's message uses the shortened report, so a badly broken file does not fill
        // the screen.
        var e = Assert.Throws<SceneFileException>(() => SceneFile.ParseText("test.json", J("{'objects':[" + objects + "]}"), Registry()));
        Assert.Equal(string.Join(Environment.NewLine, lines), e.Message);
    }

    // ------------------------------------------------------------------ nothing escapes as an exception

    [Fact]
    public void A_component_that_cannot_be_made_is_a_located_fault_of_the_load_and_the_world_stays_empty()
    {
        // "Boom" is a second name for Plain with a factory that throws. Parsing succeeds, since
        // nothing is made then, and the failure comes only when the loader builds the object.
        var registry = Registry().Register("Boom", typeof(Plain), () => throw new InvalidOperationException("no parts\nleft"));
        var model = SceneFile.ParseText("boom.json", J("{'objects':[{'name':'a'},{'name':'b','components':{'Boom':{}}}]}"), registry);
        var world = new World();
        var load = SceneLoader.Begin(world, model);
        var e = Assert.Throws<SceneFileException>(() => load.Finish());
        // The fault is placed at the object, not at the component, and the line break in the
        // exception's message becomes a space so that the fault keeps to one line.
        Assert.Equal("boom.json: objects[1]: cannot be made: InvalidOperationException: no parts left", Assert.Single(e.Faults).ToString());
        Assert.Throws<SceneFileException>(() => load.Step());
        // Object 'a' could be made, but it is not in the world either: a load adds all of its
        // roots or none.
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void An_exception_inside_the_check_is_a_fault_where_it_happened()
    {
        // Reading a required setting's default makes a component: here its factory throws.
        var registry = ComponentRegistry.WithPlatformComponents().Register("Needy", typeof(Needy), () => throw new InvalidOperationException("broken factory"));
        var fault = Assert.Single(SceneFile.CheckText("test.json", J("{'objects':[{'name':'a','components':{'Needy':{}}}]}"), registry));
        Assert.Equal("test.json: objects[0].components.Needy: cannot be checked: InvalidOperationException: broken factory", fault.ToString());
    }

    [Fact]
    public void Text_with_half_a_surrogate_pair_is_a_fault_not_an_exception()
    {
        // Here the C# escape puts half a pair into the text itself, unlike the rows of FileFaults,
        // where the JSON holds an escape. No path can be given, so the fault counts characters
        // from 1: the opening brace is 1, the letter a is 22 and the broken half is 23.
        var fault = Assert.Single(SceneFile.CheckText("test.json", "{\"objects\":[{\"name\":\"a\ud800\"}]}", Registry()));
        Assert.Equal("test.json: character 23: half a surrogate pair, not text", fault.ToString());
    }

    // ------------------------------------------------------------------ loading over frames

    [Fact]
    public void Progress_RisesToOneAcrossSteps_AndTheSceneArrivesInTheLastOne()
    {
        var path = Path.Combine(Path.GetTempPath(), $"dockhand-scene-{Guid.NewGuid():N}.json");
        // Six roots with one child each make enough separate units of work for progress to be
        // seen. Only the roots carry a Plain, so the log must end with six lines, not twelve.
        var objects = string.Join(",", Enumerable.Range(0, 6).Select(i => $"{{'name':'O{i}','components':{{'Plain':{{}}}},'children':[{{'name':'C'}}]}}"));
        File.WriteAllText(path, J("{'objects':[" + objects + "]}"));
        try
        {
            var world = new World();
            var load = SceneLoader.Begin(world, path, Registry());
            Assert.Equal(0f, load.Progress);
            var seen = new List<float>();
            while (!load.IsDone)
            {
                // Checked before each step, so the world must still be empty when the last one
                // begins: the roots arrive together, never a few per frame.
                Assert.Empty(world.Roots);
                load.Step(budgetSeconds: 0);   // the least work a step does: one unit
                seen.Add(load.Progress);
                // Stops the loop with a failure if a step makes no headway, where the test would
                // otherwise hang.
                Assert.True(seen.Count < 100);
            }
            Assert.True(seen.Count > 10);
            // Strictly greater, so a step that does work without moving the progress fails too.
            for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1]);
            Assert.Equal(1f, seen[^1]);
            Assert.Equal(6, world.Roots.Count);
            Assert.Equal(6, CreationLog(world).Count);
        }
        finally { File.Delete(path); }
    }
}
