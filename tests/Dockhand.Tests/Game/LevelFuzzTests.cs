/*
 * Plays randomly damaged level files through the scene check and the loader. A sample is a base
 * text plus one to five mutations: Mutate parses the base, Apply edits the node tree, Write turns
 * it back into text, and MutateBytes damages the encoded bytes last. CheckAndLoad then checks the
 * file and demands that the loader agree: a faulty level must be refused with nothing made, a good
 * one must play without logging an error. Apply and Write share two conventions, the RawMark
 * prefix on text to be written unescaped and the set of keys to be written twice. Both tests write
 * to one level.json in the instance's temporary folder, so samples run on a single thread.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Dockhand.App;
using Dockhand.Platform;
using Dockhand.Platform.Logging;
using Dockhand.Platform.SceneFiles;

namespace Dockhand.Tests.Game;

/// <summary>
/// Generated and mutated level files, fed to the check and to the game's load: neither ever throws
/// anything but the designed fault report, hangs or runs away with memory, every fault is one
/// located line, and a file that checks "ok" loads and plays without an error.
/// </summary>
public class LevelFuzzTests : IDisposable
{
    /// <summary>
    /// Static initializers run in textual order, so this must stay above Bases, which copies the
    /// text, just as Bases and AMutation must stay above ALevel.
    /// </summary>
    private static readonly string ShippedText = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scenes", "warehouse.json"));
    private static readonly ComponentRegistry Registry = GameComponents.Registry();
    /// <summary>
    /// xUnit makes a new instance for each test, so the two tests get separate folders, and Dispose
    /// removes each with whatever was written in it.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("dockhand-fuzz");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>A small level of the game's own: a truck with its pallet template, a trash, a player, templates inside templates.</summary>
    private const string SmallLevel = """
    {
      "templates": {
        "box": { "name": "Box", "components": { "Visual": { "shape": "Model", "model": "box", "size": [0.5, 0.5, 0.5] },
                 "RigidBody": { "isKinematic": true }, "BoxCollider": { "isTrigger": true, "size": [0.5, 0.5, 0.5] },
                 "Item": { "itemType": "incomingBox" } } },
        "pallet": { "name": "Pallet", "components": { "Visual": { "shape": "Model", "model": "pallet" } },
                    "children": [ { "template": "box", "position": [0, 0.4, 0] }, { "template": "box", "position": [0, 0.9, 0] } ] }
      },
      "objects": [
        { "name": "Joystick", "id": "joystick", "components": { "Joystick": {} } },
        { "name": "Floor", "position": [0, -0.5, 0], "components": { "BoxCollider": { "size": [20, 1, 20] } } },
        { "name": "Spot", "id": "spot", "position": [0, 0, 4] },
        { "name": "Truck", "id": "truck", "tag": "Station", "position": [0, 0, 12],
          "components": { "RigidBody": { "isKinematic": true, "useGravity": false },
            "TruckDriverIn": { "backDoor": "@truck/Door", "palettePlace": "@truck/Place", "parkingSpot": "@spot", "paletteTemplate": "pallet",
                               "myPad": "@truck/Pad", "stockSlots": ["@truck/Place"], "myStationType": "stock", "_myMaxStock": 2, "_chargeTime": 0.2 } },
          "children": [ { "name": "Door" }, { "name": "Place", "position": [0, 1, 0] },
                        { "name": "Pad", "shown": false, "position": [0, 0, -3], "components": { "BoxCollider": { "isTrigger": true, "size": [2, 2, 2] } } } ] },
        { "name": "Trash", "id": "trash", "tag": "Station", "position": [-5, 0, 0],
          "components": { "Visual": { "shape": "Model", "model": "trash" }, "Trash": { "stockSlots": ["@trash/Mouth"], "stockableItems": ["incomingBox"], "cloudParticle": "@trash/Mouth" } },
          "children": [ { "name": "Mouth", "position": [0, 1.5, 0], "components": { "ParticleEffect": { "effect": "smoke" } } } ] },
        { "name": "Player", "id": "player", "tag": "Player",
          "components": { "RigidBody": { "useGravity": false }, "CapsuleCollider": { "radius": 0.4, "height": 1.8 },
            "PlayerScript": { "stockSlots": ["@player/Slot"], "_myMaxStock": 3, "myStockStationTypes": ["stock"] },
            "PlayerControllerInfinity": { "dj": "@joystick" } },
          "children": [ { "name": "Slot", "position": [0, 1, 0.5] } ] },
        { "name": "Camera", "tag": "MainCamera", "position": [0, 10, -8], "rotation": [50, 0, 0],
          "components": { "Camera": {}, "CameraFollow": { "followObject": "@player" } } },
        { "name": "Label", "components": { "ScreenRect": { "size": [200, 60] }, "ScreenText": { "text": "hi" }, "ScreenImage": { "sprite": "panel" } } }
      ]
    }
    """;

    /// <summary>
    /// The order matters: The_unmutated_bases_check_ok_and_play takes the first two entries and
    /// expects them to be faultless. The last two serve only as nearly empty seeds for mutation.
    /// </summary>
    private static readonly string[] Bases = { ShippedText, SmallLevel, "{}", "{\"objects\":[{\"name\":\"a\"}]}" };

    // ------------------------------------------------------------------ mutations

    public enum Op { Delete, Duplicate, Number, WrongType, Nest, Rename, StringSwap, Copy, TemplateWeb, Bytes }

    /// <summary>One change to a level: what to do, where (an index into the document's values, wrapped), with which value, how much.</summary>
    public readonly record struct Mutation(Op Op, int Where, int What, int Size);

    /// <summary>
    /// Where and What are drawn without knowing the document and brought into range by a modulo at
    /// the point of use, so a mutation stays valid whatever the earlier ones did to the tree. Size
    /// reaches 90 so that Nest can go deeper than the 64 levels System.Text.Json reads by default.
    /// </summary>
    private static readonly Gen<Mutation> AMutation =
        Gen.Select(Gen.Enum<Op>(), Gen.Int[0, 1 << 20], Gen.Int[0, 1 << 20], Gen.Int[1, 90], (op, where, what, size) => new Mutation(op, where, what, size));

    private static readonly Gen<(int, Mutation[])> ALevel = Gen.Select(Gen.Int[0, Bases.Length - 1], AMutation.Array[1, 5]);

    // Written as they stand into the file (numbers JSON holds but doubles do not, escapes writers refuse).
    private const string RawMark = "\u0001raw:";

    /// <summary>
    /// Kept as text because parsing would lose the point of them. Many sit just past a type's
    /// range: 2147483648 is one above the largest int, 18446744073709551616 is 2 to the 64th, 1e39
    /// overflows a float and 1e400 a double. 4294967299 is 2 to the 32nd plus 3, so a careless cut
    /// to 32 bits would turn it into a believable 3.
    /// </summary>
    private static readonly string[] Numbers =
    {
        "0", "-1", "1", "2.5", "0.0001", "-0.0", "1e9", "-1e9", "1e39", "1e300", "-1e300", "1e400", "4294967299", "2147483648",
        "9.3e18", "-9223372036854775809", "18446744073709551616", "3", "65", "1e-320",
    };

    /// <summary>
    /// Each entry is finished JSON text, quotes included, because Raw puts it into the file
    /// unescaped. The entries with an escaped line break matter to the rule that a fault prints as
    /// one line, and the lone surrogates are escapes that stand for no character.
    /// </summary>
    private static readonly string[] Values =
    {
        "\"x\"", "\"@nobody\"", "\"@player\"", "\"@truck/Pad\"", "\"@truckIn/Pad\"", "\"@player/Carry slot\"", "\"@/\"", "\"@\"", "null", "true", "false",
        "[]", "{}", "[1, 2]", "[1, 2, 3]", "[1e9, 0, 0]", "5", "\"#ff0000\"", "\"Model\"", "\"Box\"", "\"pallet\"", "\"box\"", "\"trash\"", "\"stock\"",
        "[\"@player\"]", "[null]", "{\"name\": \"x\"}", "{\"template\": \"pallet\"}", "{\"Visual\": {}}", "\"\\ud800\"", "\"\\udc00x\"", "\"two\\nlines\"", "\"@two\\nlines\"",
    };

    /// <summary>
    /// Unlike Values these are plain names that Write serializes and escapes itself. The exception
    /// is the entry spelled with a backslash, which Rename marks as raw so that its escape reaches
    /// the file unchanged.
    /// </summary>
    private static readonly string[] Keys =
    {
        "name", "nmae", "id", "template", "components", "children", "Visual", "Visual#2", "TruckDriverIn", "Trash", "stockSlots", "shape",
        "model", "position", "scale", "", "objects", "templates", "createFirst", "_myMaxStock", "\\ud800", "two\nlines", "Visual\u2028",
    };

    /// <summary>
    /// Hides the text in an ordinary string node so that it can sit in the tree; Write recognises
    /// the prefix and drops it. Each call makes a new node, which Set relies on.
    /// </summary>
    private static JsonNode Raw(string text) => JsonValue.Create(RawMark + text);

    /// <summary>The level's text after the mutations: structural ones on the document, byte ones on the written text.</summary>
    private static byte[] Mutate(int baseIndex, Mutation[] mutations)
    {
        // JsonNode.Parse rejects comments by default; skipping them lets a base contain some,
        // though they are then gone from the mutated text.
        var root = JsonNode.Parse(Bases[baseIndex], documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        // JsonObject compares by reference, so an entry means that one object in this tree. A
        // clone made by Copy does not inherit the mark.
        var duplicates = new HashSet<(JsonObject, string)>();
        // Byte mutations wait for the second loop wherever they stand in the array, since damaged
        // bytes may no longer parse into a tree that structural ones could edit.
        foreach (var m in mutations)
            if (m.Op != Op.Bytes) Apply(ref root, m, duplicates);
        var bytes = Encoding.UTF8.GetBytes(Write(root, duplicates));
        foreach (var m in mutations)
            if (m.Op == Op.Bytes) bytes = MutateBytes(bytes, m);
        return bytes;
    }

    /// <summary>
    /// A place in the tree that can be overwritten. For an object member Index is -1; for an array
    /// element Key is null. Value is null where the document holds a JSON null.
    /// </summary>
    private readonly record struct Slot(JsonNode Parent, string Key, int Index, JsonNode Value);

    /// <summary>
    /// Lists the members and elements below the root; the root has no slot, so "{}" gives an empty
    /// list. The walk order depends only on the document, so the same Where finds the same slot
    /// when a sample is replayed. Raw values are leaves here, whatever their text contains.
    /// </summary>
    private static List<Slot> Slots(JsonNode root)
    {
        var slots = new List<Slot>();
        var stack = new Stack<JsonNode>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (node is JsonObject o)
                foreach (var (k, v) in o) { slots.Add(new Slot(o, k, -1, v)); if (v != null) stack.Push(v); }
            else if (node is JsonArray a)
                for (int i = 0; i < a.Count; i++) { slots.Add(new Slot(a, null, i, a[i])); if (a[i] != null) stack.Push(a[i]); }
        }
        return slots;
    }

    /// <summary>
    /// The value must not have a parent yet, because a JsonNode can hang in only one place and
    /// assigning an attached one throws.
    /// </summary>
    private static void Set(Slot s, JsonNode value)
    {
        if (s.Parent is JsonObject o) o[s.Key] = value;
        else ((JsonArray)s.Parent)[s.Index] = value;
    }

    /// <summary>
    /// Performs one structural mutation: Where picks the slot, What the replacement and Size the
    /// amount. The slots are listed afresh on each call, since the previous mutation may have
    /// removed or moved nodes.
    /// </summary>
    private static void Apply(ref JsonNode root, Mutation m, HashSet<(JsonObject, string)> duplicates)
    {
        var slots = Slots(root);
        // Handled before the empty test because it needs no slot: it can build its templates and
        // objects even in "{}".
        if (m.Op == Op.TemplateWeb)
        {
            TemplateWeb(root, m);
            return;
        }
        if (slots.Count == 0) return;
        // Wraps the index: with 3 slots, a Where of 7 picks slot 1.
        var s = slots[m.Where % slots.Count];
        switch (m.Op)
        {
            case Op.Delete:
                if (s.Parent is JsonObject o) o.Remove(s.Key);
                else ((JsonArray)s.Parent).RemoveAt(s.Index);
                break;
            // A JsonObject cannot hold a key twice, so the key is only noted here and Write
            // repeats it. An array element has no key and is left alone, and a mark whose key is
            // later deleted or renamed has no effect.
            case Op.Duplicate:
                if (s.Parent is JsonObject d) duplicates.Add((d, s.Key));
                break;
            case Op.Number:
                {
                    // Prefers a slot that already holds a number, so the odd value lands where a
                    // number is expected; without one, the slot chosen above is used. Raw values
                    // count as strings here, even when their text is a number.
                    var numbers = slots.FindAll(x => x.Value is JsonValue v && v.GetValueKind() == JsonValueKind.Number);
                    if (numbers.Count > 0) s = numbers[m.Where % numbers.Count];
                    Set(s, Raw(Numbers[m.What % Numbers.Length]));
                    break;
                }
            case Op.WrongType:
                Set(s, Raw(Values[m.What % Values.Length]));
                break;
            // Wraps the value in Size layers, the low 20 bits of What choosing array or object for
            // each and repeating after that. What 2 with Size 3 opens with [{"k":[ and closes with
            // ]}], because close grows at the front while open grows at the end.
            case Op.Nest:
                {
                    string open = "", close = "";
                    for (int i = 0; i < m.Size; i++)
                        if (((m.What >> (i % 20)) & 1) == 0) { open += "["; close = "]" + close; }
                        else { open += "{\"k\":"; close = "}" + close; }
                    Set(s, Raw(open + (s.Value?.ToJsonString() ?? "null") + close));
                    break;
                }
            case Op.Rename:
                if (s.Parent is JsonObject r && s.Value != null)
                {
                    var key = Keys[m.What % Keys.Length];
                    // Removing first detaches the value; assigning it while it still had a parent
                    // would throw. The renamed member moves to the end, or replaces a member that
                    // already has the new name.
                    r.Remove(s.Key);
                    r[key == "\\ud800" ? RawMark + key : key] = s.Value;
                }
                break;
            case Op.StringSwap:
                {
                    // Raw values are string nodes too, so one left by an earlier mutation can be
                    // picked and replaced again.
                    var strings = slots.FindAll(x => x.Value is JsonValue v && v.GetValueKind() == JsonValueKind.String);
                    if (strings.Count > 0) s = strings[m.Where % strings.Count];
                    var ids = new List<string>();
                    foreach (var x in slots)
                        if (x.Key == "id" && x.Value is JsonValue v && v.TryGetValue<string>(out var id)) ids.Add("@" + id);
                    // The document's own ids join these six fixed strings as references, so a swap
                    // can also yield a reference that resolves but points to the wrong kind of
                    // object. The untouched SmallLevel has five ids, giving a pool of eleven.
                    var pool = new List<string> { "\"\\ud800\"", "\"" + new string('w', 5000) + "\"", "\"\"", "\"Visual\"", "\"smoke\"", "\"trahs\"" };
                    foreach (var id in ids) pool.Add(JsonSerializer.Serialize(id));
                    Set(s, Raw(pool[m.What % pool.Count]));
                    break;
                }
            case Op.Copy:
                {
                    // A subtree copied into an array elsewhere: duplicate ids, objects where components are expected...
                    var arrays = slots.FindAll(x => x.Value is JsonArray);
                    // Adds one to three copies. The clone is needed because a node has one parent,
                    // and it also keeps the tree finite when the target array lies inside the
                    // copied subtree; each further copy then contains the earlier ones.
                    if (arrays.Count > 0 && s.Value != null)
                        for (int i = 0; i < 1 + m.Size % 3; i++) ((JsonArray)arrays[m.What % arrays.Count].Value).Add(s.Value.DeepClone());
                    break;
                }
        }
    }

    /// <summary>Templates naming each other at random: chains, cycles, doubling, and objects using them.</summary>
    private static void TemplateWeb(JsonNode root, Mutation m)
    {
        // A missing or wrongly typed "templates" or "objects" is replaced by an empty one, so the
        // web can be built after earlier mutations have spoiled either.
        if (root is not JsonObject level) return;
        if (level["templates"] is not JsonObject templates) level["templates"] = templates = new JsonObject();
        if (level["objects"] is not JsonArray objects) level["objects"] = objects = new JsonArray();
        // Gives 2 to 41 templates; a Size of 90 gives 12.
        int n = 2 + m.Size % 40;
        // Seeded from the mutation, so a printed sample rebuilds exactly the same web.
        var random = new Random(m.What);
        for (int i = 0; i < n; i++)
        {
            var children = new JsonArray();
            // Up to three children each is what makes the web dangerous: if every template named
            // the next one twice, 41 of them would unfold into about 2 to the 40th objects. The
            // allocation and time limits would catch a check that expanded them all.
            int fan = random.Next(0, 4);
            for (int c = 0; c < fan; c++)
            {
                // Mostly the next one (a chain), sometimes any (cycles), sometimes one in the shipped level.
                int target = random.Next(10) < 7 ? i + 1 : random.Next(n + 1);
                // The target can equal n, either from the last link of the chain or from the
                // random draw, and this call defines no template of that name, so references to
                // nothing occur as well.
                children.Add(new JsonObject { ["template"] = random.Next(20) == 0 ? "pallet" : $"w{target}" });
            }
            templates[$"w{i}"] = new JsonObject { ["name"] = $"W{i}", ["children"] = children, ["components"] = new JsonObject { ["Visual"] = new JsonObject() } };
        }
        // One to four objects start from templates that do exist, since the draw stays below n.
        for (int i = 0; i < 1 + m.Where % 4; i++) objects.Add(new JsonObject { ["template"] = $"w{random.Next(n)}" });
    }

    private static byte[] MutateBytes(byte[] bytes, Mutation m)
    {
        // An earlier cut at position 0 can leave no bytes, and the modulo below would then divide
        // by zero.
        if (bytes.Length == 0) return bytes;
        int at = m.Where % bytes.Length;
        var list = new List<byte>(bytes);
        switch (m.What % 5)
        {
            case 0: list[at] ^= (byte)(1 << (m.Size % 8)); break;                 // a flipped bit
            case 1: list.Insert(at, 0xFF); break;                                  // a byte UTF-8 never has
            case 2: list.RemoveRange(at, list.Count - at); break;                  // cut short
            // Clamped to the end of the text: at byte 98 of 100, a Size of 30 removes two bytes.
            case 3: list.RemoveRange(at, Math.Min(m.Size, list.Count - at)); break; // a piece gone
            case 4: list.InsertRange(at, "\"\\u"u8.ToArray()); break;             // a broken escape
        }
        return list.ToArray();
    }

    /// <summary>Compact JSON, with raw values written as they stand and the chosen keys written twice.</summary>
    private static string Write(JsonNode node, HashSet<(JsonObject, string)> duplicates)
    {
        var sb = new StringBuilder();
        // An explicit stack keeps deep trees off the call stack. Containers are broken into pieces
        // and pushed in reverse, so they pop in reading order: {"a":1} becomes the brace, the key
        // with its colon, the node and the closing brace. A JSON null travels as a null entry.
        var stack = new Stack<object>();   // JsonNode to write, or a string to append
        stack.Push(node);
        while (stack.Count > 0)
        {
            var item = stack.Pop();
            if (item is string text) { sb.Append(text); continue; }
            switch (item)
            {
                case null: sb.Append("null"); break;
                case JsonObject o:
                    {
                        var parts = new List<object> { "{" };
                        bool first = true;
                        foreach (var (k, v) in o)
                        {
                            // A noted key is written twice with the same value, since the same
                            // node is pushed both times.
                            int times = duplicates.Contains((o, k)) ? 2 : 1;
                            for (int t = 0; t < times; t++)
                            {
                                if (!first) parts.Add(",");
                                first = false;
                                // A marked key goes between quotes as it stands; any other is
                                // escaped by the serializer.
                                parts.Add((k.StartsWith(RawMark) ? "\"" + k[RawMark.Length..] + "\"" : JsonSerializer.Serialize(k)) + ":");
                                parts.Add(v);
                            }
                        }
                        parts.Add("}");
                        for (int i = parts.Count - 1; i >= 0; i--) stack.Push(parts[i]);
                        break;
                    }
                case JsonArray a:
                    {
                        var parts = new List<object> { "[" };
                        for (int i = 0; i < a.Count; i++)
                        {
                            if (i > 0) parts.Add(",");
                            parts.Add(a[i]);
                        }
                        parts.Add("]");
                        for (int i = parts.Count - 1; i >= 0; i--) stack.Push(parts[i]);
                        break;
                    }
                // Must come before the general case below, which would write the mark and its text
                // as an ordinary quoted string.
                case JsonValue v when v.TryGetValue<string>(out var s) && s.StartsWith(RawMark):
                    sb.Append(s[RawMark.Length..]);
                    break;
                case JsonNode other:
                    sb.Append(other.ToJsonString());
                    break;
            }
        }
        return sb.ToString();
    }

    // ------------------------------------------------------------------ the property

    [Fact]
    public void Mutated_levels_never_throw_hang_or_blow_up_and_an_ok_level_plays()
    {
        var path = Path.Combine(dir.FullName, "level.json");
        ALevel.Sample((baseIndex, mutations) =>
        {
            var bytes = Mutate(baseIndex, mutations);
            File.WriteAllBytes(path, bytes);
            // A hang shows as a run far past anything the check needs (it takes milliseconds).
            var run = Task.Run(() => CheckAndLoad(path));
            // Wait gives false on a timeout. If CheckAndLoad fails an assertion or throws, Wait
            // throws an AggregateException around it, so that fails the sample too.
            Assert.True(run.Wait(TimeSpan.FromSeconds(30)), "the check or the load did not finish");
            run.GetAwaiter().GetResult();
        }, iter: 400, threads: 1, print: t => $"base {t.Item1}: {string.Join(", ", t.Item2)}");
    }

    /// <summary>
    /// The baseline for the fuzzing: with the two full levels known to be faultless, faults in
    /// their mutated copies come from the mutations, and the playing half of CheckAndLoad is
    /// certain to be exercised.
    /// </summary>
    [Fact]
    public void The_unmutated_bases_check_ok_and_play()
    {
        var path = Path.Combine(dir.FullName, "level.json");
        for (int i = 0; i < 2; i++)
        {
            File.WriteAllText(path, Bases[i]);
            Assert.Equal(0, SceneFile.Check(path, Registry).Total);
            CheckAndLoad(path);
        }
    }

    private static void CheckAndLoad(string path)
    {
        // The counter covers only the current thread and counts all bytes ever allocated, not
        // those still alive. Check and both readings must therefore stay on one thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var faults = SceneFile.Check(path, Registry);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 400L << 20, "the check allocated more than 400 MB");
        foreach (var f in faults)
        {
            // A fault names the bare file without its folder, so callers must name their file
            // level.json.
            Assert.Equal("level.json", f.File);
            // Mutated keys and values can contain line breaks, which a message quoting them must
            // not pass on.
            Assert.DoesNotContain('\n', f.ToString());
            Assert.False(string.IsNullOrEmpty(f.Message));
        }

        var world = new World(3);
        if (faults.Total > 0)
        {
            // The loader must refuse what the check refused, and the empty Roots shows that it
            // left no half-made level behind.
            Assert.Throws<SceneFileException>(() => SceneLoader.LoadNow(world, path, Registry));
            Assert.Empty(world.Roots);
            return;
        }
        SceneLoader.LoadNow(world, path, Registry);
        // Six seconds of play, walking for the first half: the truck arrives, the character moves.
        world.Input.Update(false, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0.3f, 0.9f));
        // 180 steps are three of the six seconds, so a second is 60 steps.
        world.Run(180);
        world.Input.Update(false, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        world.Run(180);
        // With no error entry FirstOrDefault gives a default entry whose Message is null, which is
        // why the assertion tests the message.
        var error = world.Log.Entries.FirstOrDefault(e => e.Level == LogLevel.Error);
        Assert.True(error.Message == null, $"a level that checked ok logged: {error.Message}");
    }
}
