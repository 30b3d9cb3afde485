using System.Numerics;
using System.Text.Json;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// Reads the shape of a level file: the top-level keys, every object's keys and placement, and the
/// component entries with their field values still as JSON (they are checked against the
/// component types later, once every id is known).
/// </summary>
internal static class SceneReader
{
    public static RawScene Read(JsonElement root, FaultSink faults)
    {
        var scene = new RawScene();
        if (root.ValueKind != JsonValueKind.Object)
        {
            faults.Add("", $"a level file holds one JSON object, not {JsonText.Describe(root)}");
            return scene;
        }
        foreach (var p in JsonText.Properties(root, "", faults))
        {
            switch (p.Name)
            {
                case "createFirst": ReadCreateFirst(p.Value, scene, faults); break;
                case "templates": ReadTemplates(p.Value, scene, faults); break;
                case "objects":
                    if (p.Value.ValueKind != JsonValueKind.Array) { faults.Add("objects", $"expected an array of objects, got {JsonText.Describe(p.Value)}"); break; }
                    int i = 0;
                    foreach (var e in p.Value.EnumerateArray())
                    {
                        var o = ReadObject(e, JsonText.Index("objects", i++), isRoot: true, defaultName: null, faults);
                        if (o != null) scene.Objects.Add(o);
                    }
                    break;
                default:
                    faults.Add(p.Name, $"unknown key \"{p.Name}\" (a level file has createFirst, templates and objects)");
                    break;
            }
        }
        return scene;
    }

    private static void ReadCreateFirst(JsonElement v, RawScene scene, FaultSink faults)
    {
        if (v.ValueKind != JsonValueKind.Array) { faults.Add("createFirst", $"expected an array of component type names, got {JsonText.Describe(v)}"); return; }
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var path = JsonText.Index("createFirst", i++);
            if (e.ValueKind == JsonValueKind.String) scene.CreateFirst.Add((e.GetString(), path));
            else faults.Add(path, $"expected a component type name, got {JsonText.Describe(e)}");
        }
    }

    private static void ReadTemplates(JsonElement v, RawScene scene, FaultSink faults)
    {
        if (v.ValueKind != JsonValueKind.Object) { faults.Add("templates", $"expected an object of named templates, got {JsonText.Describe(v)}"); return; }
        foreach (var p in JsonText.Properties(v, "templates", faults))
        {
            var path = JsonText.Key("templates", p.Name);
            if (p.Name.Length == 0) { faults.Add(path, "a template needs a non-empty name"); continue; }
            var o = ReadObject(p.Value, path, isRoot: true, defaultName: p.Name, faults);
            if (o != null) scene.Templates.Add((p.Name, o));
        }
    }

    private static RawObject ReadObject(JsonElement e, string path, bool isRoot, string defaultName, FaultSink faults)
    {
        if (e.ValueKind != JsonValueKind.Object) { faults.Add(path, $"expected an object, got {JsonText.Describe(e)}"); return null; }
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
                    if (v.ValueKind != JsonValueKind.String || v.GetString().Length == 0) faults.Add(key, $"expected a non-empty string, got {JsonText.Describe(v)}");
                    else if (v.GetString().Contains('/')) faults.Add(key, $"an id cannot contain \"/\": {JsonText.Describe(v)}");
                    else { o.Id = v.GetString(); o.IdPath = key; }
                    break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String && v.GetString().Length > 0) o.Tag = v.GetString();
                    else faults.Add(key, $"expected a non-empty string, got {JsonText.Describe(v)}");
                    break;
                case "shown":
                    o.Shown = ReadBool(v, key, faults);
                    break;
                case "keepAcrossSceneLoads":
                    o.KeepAcrossSceneLoads = ReadBool(v, key, faults);
                    if (!isRoot && o.KeepAcrossSceneLoads == true) faults.Add(key, "only root objects can be kept across scene loads");
                    break;
                case "position":
                    o.Position = ReadVector3(v, key, "[x, y, z]", faults);
                    break;
                case "rotation":
                    o.Rotation = ReadVector3(v, key, "Euler angles [x, y, z] in degrees", faults);
                    break;
                case "scale":
                    if (JsonText.TryFloat(v, out var uniform)) o.Scale = new Vector3(uniform);
                    else o.Scale = ReadVector3(v, key, "a number or [x, y, z]", faults);
                    break;
                case "components":
                    ReadComponents(v, key, o, faults);
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) { faults.Add(key, $"expected an array of objects, got {JsonText.Describe(v)}"); break; }
                    int i = 0;
                    foreach (var c in v.EnumerateArray())
                    {
                        var child = ReadObject(c, JsonText.Index(key, i++), isRoot: false, defaultName: null, faults);
                        if (child != null) o.Children.Add(child);
                    }
                    break;
                default:
                    faults.Add(key, $"unknown key \"{p.Name}\"");
                    break;
            }
        }
        if (o.Name == null && o.Template == null)
        {
            if (defaultName != null) o.Name = defaultName;
            else faults.Add(path, "an object needs a \"name\"");
        }
        return o;
    }

    private static void ReadComponents(JsonElement v, string path, RawObject o, FaultSink faults)
    {
        if (v.ValueKind != JsonValueKind.Object) { faults.Add(path, $"expected an object of components, got {JsonText.Describe(v)}"); return; }
        foreach (var p in JsonText.Properties(v, path, faults))
        {
            var key = JsonText.Key(path, p.Name);
            if (p.Value.ValueKind != JsonValueKind.Object) { faults.Add(key, $"expected an object of fields, got {JsonText.Describe(p.Value)}"); continue; }
            int hash = p.Name.IndexOf('#');
            var typeName = hash < 0 ? p.Name : p.Name[..hash];
            var fields = new List<RawField>();
            foreach (var f in JsonText.Properties(p.Value, key, faults))
                fields.Add(new RawField(f.Name, JsonText.Key(key, f.Name), f.Value));
            o.Components.Add(new RawComponent(p.Name, typeName, key, fields));
        }
    }

    private static bool? ReadBool(JsonElement v, string path, FaultSink faults)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        faults.Add(path, $"expected true or false, got {JsonText.Describe(v)}");
        return null;
    }

    private static Vector3? ReadVector3(JsonElement v, string path, string expected, FaultSink faults)
    {
        Span<float> xyz = stackalloc float[3];
        if (JsonText.TryVector(v, xyz)) return new Vector3(xyz[0], xyz[1], xyz[2]);
        faults.Add(path, $"expected {expected}, got {JsonText.Describe(v)}");
        return null;
    }
}
