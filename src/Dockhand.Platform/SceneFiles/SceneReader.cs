/*
 * Turns the parsed JSON of a level file into a RawScene without looking up component types, ids or
 * template references. Read makes one reader per file, and ReadScene hands each top-level key to
 * its own method. Templates and scene objects both go through ReadObject, which calls itself for
 * children and passes component entries to ReadComponents. Problems go to the shared FaultSink
 * with the path where they occur, and reading carries on past them, so one pass can report
 * several. The returned scene can therefore be incomplete, and is only meaningful together with
 * the faults collected beside it.
 */
using System.Numerics;
using System.Text.Json;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// Reads the shape of a level file: the top-level keys, every object's keys and placement, and the
/// component entries with their field values still as JSON (they are checked against the
/// component types later, once every id is known).
/// </summary>
internal sealed class SceneReader
{
    private readonly FaultSink faults;
    /// <summary>
    /// Counts objects across templates, scene roots and children alike, so the limit applies to the
    /// file as a whole and not to each tree.
    /// </summary>
    private int objects;
    /// <summary>
    /// Set once the object limit has been reported, so that the remaining objects are dropped
    /// without a fault for each.
    /// </summary>
    private bool tooMany;

    private SceneReader(FaultSink faults) { this.faults = faults; }

    public static RawScene Read(JsonElement root, FaultSink faults) => new SceneReader(faults).ReadScene(root);

    private RawScene ReadScene(JsonElement root)
    {
        var scene = new RawScene();
        if (root.ValueKind != JsonValueKind.Object)
        {
            faults.Add("", $"a level file holds one JSON object, not {JsonText.Describe(root)}");
            // The result is an empty scene and not null; the fault is what marks the file as bad.
            return scene;
        }
        foreach (var p in JsonText.Properties(root, "", faults))
        {
            switch (p.Name)
            {
                case "createFirst": ReadCreateFirst(p.Value, scene); break;
                case "templates": ReadTemplates(p.Value, scene); break;
                case "objects":
                    if (p.Value.ValueKind != JsonValueKind.Array) { faults.Add("objects", $"expected an array of objects, got {JsonText.Describe(p.Value)}"); break; }
                    int i = 0;
                    foreach (var e in p.Value.EnumerateArray())
                    {
                        // The index goes up for rejected entries too, so paths match positions in
                        // the file: if the second entry is bad, the third is still reported as
                        // index 2.
                        var o = ReadObject(e, JsonText.Index("objects", i++), isRoot: true, defaultName: null);
                        if (o != null) scene.Objects.Add(o);
                    }
                    break;
                default:
                    faults.Add(JsonText.Key("", p.Name), $"unknown key {JsonText.Quote(p.Name)} (a level file has createFirst, templates and objects)");
                    break;
            }
        }
        return scene;
    }

    private void ReadCreateFirst(JsonElement v, RawScene scene)
    {
        if (v.ValueKind != JsonValueKind.Array) { faults.Add("createFirst", $"expected an array of component type names, got {JsonText.Describe(v)}"); return; }
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var path = JsonText.Index("createFirst", i++);
            // The path is stored beside the name because the name is not checked here; a later
            // fault about it can still point to its place in the file.
            if (e.ValueKind == JsonValueKind.String) scene.CreateFirst.Add((e.GetString(), path));
            else faults.Add(path, $"expected a component type name, got {JsonText.Describe(e)}");
        }
    }

    private void ReadTemplates(JsonElement v, RawScene scene)
    {
        if (v.ValueKind != JsonValueKind.Object) { faults.Add("templates", $"expected an object of named templates, got {JsonText.Describe(v)}"); return; }
        foreach (var p in JsonText.Properties(v, "templates", faults))
        {
            var path = JsonText.Key("templates", p.Name);
            if (p.Name.Length == 0) { faults.Add(path, "a template needs a non-empty name"); continue; }
            // A template's top object counts as a root, so it may set keepAcrossSceneLoads, and
            // its key serves as its name when it gives none.
            var o = ReadObject(p.Value, path, isRoot: true, defaultName: p.Name);
            if (o != null) scene.Templates.Add((p.Name, o));
        }
    }

    /// <summary>
    /// Reads one object and, through recursion, its whole subtree. Returns null only when the entry
    /// is not a JSON object or is past the object limit; a bad key inside it is reported and the
    /// rest of the object is still returned.
    /// </summary>
    private RawObject ReadObject(JsonElement e, string path, bool isRoot, string defaultName)
    {
        // Runs on every entry because the recursion goes as deep as the file nests its children.
        SceneFile.EnsureStack();
        faults.Where = path;
        if (e.ValueKind != JsonValueKind.Object) { faults.Add(path, $"expected an object, got {JsonText.Describe(e)}"); return null; }
        // Counted before the children are read, so a parent takes its place ahead of them. The
        // object that exactly reaches the limit is still read; the next one reports the fault, and
        // later ones return null silently.
        if (++objects > LevelLimits.MaxObjects)
        {
            if (!tooMany) faults.Add(path, $"the file has more than {JsonText.Count(LevelLimits.MaxObjects)} objects, the most a level may have; the rest is not read");
            tooMany = true;
            return null;
        }
        var o = new RawObject { Path = path };
        foreach (var p in JsonText.Properties(e, path, faults))
        {
            var key = JsonText.Key(path, p.Name);
            var v = p.Value;
            switch (p.Name)
            {
                case "template":
                    if (v.ValueKind == JsonValueKind.String && v.GetString().Length > 0) { o.Template = v.GetString(); o.TemplatePath = key; }
                    else faults.Add(key, $"expected a template name, got {JsonText.Describe(v)}");
                    break;
                case "name":
                    if (v.ValueKind == JsonValueKind.String) o.Name = v.GetString();
                    else faults.Add(key, $"expected a string, got {JsonText.Describe(v)}");
                    break;
                case "id":
                    // The kind is tested first because GetString throws on numbers, objects and
                    // arrays.
                    if (v.ValueKind != JsonValueKind.String || v.GetString().Length == 0) faults.Add(key, $"expected a non-empty string, got {JsonText.Describe(v)}");
                    else if (v.GetString().Contains('/')) faults.Add(key, $"an id cannot contain \"/\": {JsonText.Describe(v)}");
                    else { o.Id = v.GetString(); o.IdPath = key; }
                    break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String && v.GetString().Length > 0) o.Tag = v.GetString();
                    else faults.Add(key, $"expected a non-empty string, got {JsonText.Describe(v)}");
                    break;
                case "shown":
                    o.Shown = ReadBool(v, key);
                    break;
                case "keepAcrossSceneLoads":
                    o.KeepAcrossSceneLoads = ReadBool(v, key);
                    // Writing false on a child is accepted, and a value that was not a boolean is
                    // null here, so it gets no second fault.
                    if (!isRoot && o.KeepAcrossSceneLoads == true) faults.Add(key, "only root objects can be kept across scene loads");
                    break;
                case "position":
                    o.Position = Within(v, ReadVector3(v, key, "[x, y, z]"), key);
                    break;
                case "rotation":
                    o.Rotation = Within(v, ReadVector3(v, key, "Euler angles [x, y, z] in degrees"), key);
                    break;
                case "scale":
                    // A single number applies to all three axes: 2 becomes (2, 2, 2). Anything
                    // else must read as a vector.
                    o.Scale = Scale(v, JsonText.TryFloat(v, out var uniform) ? new Vector3(uniform) : ReadVector3(v, key, "a number or [x, y, z]"), key);
                    break;
                case "components":
                    ReadComponents(v, key, o);
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) { faults.Add(key, $"expected an array of objects, got {JsonText.Describe(v)}"); break; }
                    int i = 0;
                    foreach (var c in v.EnumerateArray())
                    {
                        var child = ReadObject(c, JsonText.Index(key, i++), isRoot: false, defaultName: null);
                        if (child != null) o.Children.Add(child);
                    }
                    break;
                default:
                    faults.Add(key, $"unknown key {JsonText.Quote(p.Name)}");
                    break;
            }
        }
        // An object that names a template may leave out its own name, so Name can still be null on
        // return. A name of the wrong type also leaves it null, which for an object with neither
        // template nor default adds this fault to the one already reported.
        if (o.Name == null && o.Template == null)
        {
            if (defaultName != null) o.Name = defaultName;
            else faults.Add(path, "an object needs a \"name\"");
        }
        return o;
    }

    private void ReadComponents(JsonElement v, string path, RawObject o)
    {
        if (v.ValueKind != JsonValueKind.Object) { faults.Add(path, $"expected an object of components, got {JsonText.Describe(v)}"); return; }
        foreach (var p in JsonText.Properties(v, path, faults))
        {
            var key = JsonText.Key(path, p.Name);
            // Only this entry is skipped; the object's other components are still read.
            if (p.Value.ValueKind != JsonValueKind.Object) { faults.Add(key, $"expected an object of fields, got {JsonText.Describe(p.Value)}"); continue; }
            // Text after the first '#' only tells entries of one type apart: "Door#2" has the type
            // name "Door", while the full key is kept as well.
            int hash = p.Name.IndexOf('#');
            var typeName = hash < 0 ? p.Name : p.Name[..hash];
            var fields = new List<RawField>();
            foreach (var f in JsonText.Properties(p.Value, key, faults))
                fields.Add(new RawField(f.Name, JsonText.Key(key, f.Name), f.Value));
            o.Components.Add(new RawComponent(p.Name, typeName, key, fields));
        }
    }

    /// <summary>
    /// Null means the value was not a boolean and has been reported.
    /// </summary>
    private bool? ReadBool(JsonElement v, string path)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        faults.Add(path, $"expected true or false, got {JsonText.Describe(v)}");
        return null;
    }

    private Vector3? ReadVector3(JsonElement v, string path, string expected)
    {
        Span<float> xyz = stackalloc float[3];
        if (JsonText.TryVector(v, xyz)) return new Vector3(xyz[0], xyz[1], xyz[2]);
        faults.Add(path, $"expected {expected}, got {JsonText.Describe(v)}");
        return null;
    }

    /// <summary>A position or rotation within ±<see cref="LevelLimits.MaxMagnitude"/> on every axis, or null after reporting it.</summary>
    private Vector3? Within(JsonElement written, Vector3? value, string path)
    {
        // Null means ReadVector3 has already reported the value, so nothing is added here.
        if (value is not { } v) return null;
        const float max = (float)LevelLimits.MaxMagnitude;
        // Written as "inside the limits" so that NaN, for which every comparison is false, is
        // refused along with infinity.
        if (Math.Abs(v.X) <= max && Math.Abs(v.Y) <= max && Math.Abs(v.Z) <= max) return v;
        faults.Add(path, $"{JsonText.Describe(written)} is out of range: positions and angles in a level lie within ±{JsonText.Count(LevelLimits.MaxMagnitude)}");
        return null;
    }

    /// <summary>
    /// Returns the scale if all three axes are in range. One bad axis rejects the whole vector with
    /// a single fault, and a null passes through because it was reported earlier.
    /// </summary>
    private Vector3? Scale(JsonElement written, Vector3? value, string path)
    {
        if (value is not { } v) return null;
        if (InScale(v.X) && InScale(v.Y) && InScale(v.Z)) return v;
        faults.Add(path, FormattableString.Invariant(
            $"{JsonText.Describe(written)} is out of range: a scale lies from {LevelLimits.MinScale} to {JsonText.Count(LevelLimits.MaxScale)}, or the same negative to mirror"));
        return null;

        // Comparing the absolute value lets negative, mirroring scales through under the same
        // limits. The limits are cast to float so that a scale written exactly at a limit is
        // rounded the same way and still passes.
        static bool InScale(float s) => Math.Abs(s) >= (float)LevelLimits.MinScale && Math.Abs(s) <= (float)LevelLimits.MaxScale;
    }
}
