using Dockhand.Platform.Scene;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// Turns the read file into a checked <see cref="SceneModel"/>: resolves the create-first types,
/// finds template instance cycles, writes every template instance out (a fresh copy of the
/// template with the instance's overrides, its own ids local to the copy), registers the ids, and
/// then checks every component field against its type, resolving references.
/// </summary>
internal sealed class SceneChecker
{
    private readonly string fileName;
    private readonly ComponentRegistry registry;
    private readonly FaultSink faults;
    private readonly Dictionary<string, TemplateModel> templates = new(StringComparer.Ordinal);
    private readonly List<TemplateModel> templateList = new();
    private readonly IdScope sceneIds = new(templateName: null, fallback: null);
    private readonly Dictionary<string, string> templateIds = new(StringComparer.Ordinal);
    private readonly HashSet<TemplateModel> expanding = new();

    public SceneChecker(string fileName, ComponentRegistry registry, FaultSink faults)
    {
        this.fileName = fileName;
        this.registry = registry;
        this.faults = faults;
    }

    public SceneModel Check(RawScene raw)
    {
        foreach (var (name, root) in raw.Templates)
        {
            var t = new TemplateModel(name, root, templateList.Count);
            templates[name] = t;
            templateList.Add(t);
        }

        var createFirst = new List<Type>();
        foreach (var (name, path) in raw.CreateFirst)
        {
            var type = registry.TypeOf(name);
            if (type == null) faults.Add(path, $"unknown component type \"{name}\"");
            else createFirst.Add(type);
        }

        FindCycles();

        // Each template's own tree, handed to the game; its ids are local to it.
        foreach (var t in templateList)
        {
            expanding.Add(t);
            t.Tree = Expand(t.Raw, new IdScope(t.Name, sceneIds), parent: null);
            expanding.Remove(t);
            t.Tree.TemplateRoot = t;
        }
        var roots = new List<NodeModel>();
        foreach (var o in raw.Objects) roots.Add(Expand(o, sceneIds, parent: null));

        // Every object and component, templates first, in file order: the build order.
        var nodes = new List<NodeModel>();
        var components = new List<ComponentModel>();
        foreach (var t in templateList) Collect(t.Tree, nodes, components);
        foreach (var r in roots) Collect(r, nodes, components);

        var converter = new FieldConverter(faults, templates, templateIds);
        foreach (var c in components)
        {
            if (c.Type == null) continue;
            foreach (var f in c.Fields)
            {
                f.Field = converter.FindField(c.Type, c.TypeName, f.Name, f.Path);
                if (f.Field != null) f.Plan = converter.Convert(f.Field.FieldType, f.Value, f.Path, f.Scope);
            }
        }

        return new SceneModel(fileName, registry, createFirst, templateList, roots, nodes, components);
    }

    // ------------------------------------------------------------------ template instances

    private NodeModel Expand(RawObject raw, IdScope scope, NodeModel parent)
    {
        NodeModel node;
        if (raw.Template == null) node = new NodeModel();
        else if (!templates.TryGetValue(raw.Template, out var t))
        {
            faults.Add(raw.TemplatePath, $"no template named \"{raw.Template}\"");
            node = new NodeModel { Name = raw.Template, Incomplete = true };
        }
        else if (expanding.Contains(t))
        {
            // A cycle (reported once by FindCycles): cut it here.
            node = new NodeModel { Name = t.Raw.Name ?? t.Name, Incomplete = true };
        }
        else
        {
            expanding.Add(t);
            node = Expand(t.Raw, new IdScope(t.Name, sceneIds), parent);
            expanding.Remove(t);
        }
        node.Path = raw.Path;
        node.Parent = parent;
        Apply(raw, node, scope);
        return node;
    }

    /// <summary>Writes an entry (a plain object, or an instance's overrides) onto <paramref name="node"/>.</summary>
    private void Apply(RawObject raw, NodeModel node, IdScope scope)
    {
        if (raw.Name != null) node.Name = raw.Name;
        if (raw.Tag != null) node.Tag = raw.Tag;
        if (raw.Shown is bool shown) node.Shown = shown;
        if (raw.KeepAcrossSceneLoads is bool keep) node.KeepAcrossSceneLoads = keep;
        if (raw.Position is { } position) node.Position = position;
        if (raw.Rotation is { } euler) node.Rotation = Angles.FromEuler(euler);
        if (raw.Scale is { } scale) node.Scale = scale;
        if (raw.Id != null)
        {
            node.Id = raw.Id;
            if (!scope.TryAdd(raw.Id, node, raw.Path, out var firstPath))
                faults.Add(raw.IdPath, $"id \"{raw.Id}\" is already used by {firstPath}");
            if (scope.TemplateName != null) templateIds.TryAdd(raw.Id, scope.TemplateName);
        }

        foreach (var rc in raw.Components)
        {
            var existing = node.Components.Find(c => c.Key == rc.Key);
            if (existing != null)
            {
                foreach (var rf in rc.Fields)
                {
                    var field = new FieldModel(rf, scope);
                    int at = existing.Fields.FindIndex(f => f.Name == rf.Name);
                    if (at >= 0) existing.Fields[at] = field;
                    else existing.Fields.Add(field);
                }
                continue;
            }
            var type = registry.TypeOf(rc.TypeName);
            if (type == null) faults.Add(rc.Path, $"unknown component type \"{rc.TypeName}\"");
            var model = new ComponentModel { Key = rc.Key, TypeName = rc.TypeName, Path = rc.Path, Type = type, Owner = node };
            foreach (var rf in rc.Fields) model.Fields.Add(new FieldModel(rf, scope));
            node.Components.Add(model);
        }

        foreach (var rawChild in raw.Children) node.Children.Add(Expand(rawChild, scope, node));
    }

    // ------------------------------------------------------------------ cycles

    private void FindCycles()
    {
        var state = new Dictionary<TemplateModel, int>();   // 1 on the path, 2 done
        var path = new List<TemplateModel>();
        foreach (var t in templateList) Visit(t, state, path);
    }

    private void Visit(TemplateModel t, Dictionary<TemplateModel, int> state, List<TemplateModel> path)
    {
        if (state.TryGetValue(t, out var s) && s != 0) return;
        state[t] = 1;
        path.Add(t);
        var uses = new List<RawObject>();
        InstancesIn(t.Raw, uses);
        foreach (var use in uses)
        {
            if (!templates.TryGetValue(use.Template, out var target)) continue;   // reported when written out
            if (state.TryGetValue(target, out var ts) && ts == 1)
            {
                var chain = path.GetRange(path.IndexOf(target), path.Count - path.IndexOf(target)).ConvertAll(x => x.Name);
                chain.Add(target.Name);
                faults.Add(use.TemplatePath, $"template instance cycle: {string.Join(" -> ", chain)}");
            }
            else Visit(target, state, path);
        }
        path.RemoveAt(path.Count - 1);
        state[t] = 2;
    }

    private static void InstancesIn(RawObject o, List<RawObject> uses)
    {
        if (o.Template != null) uses.Add(o);
        foreach (var c in o.Children) InstancesIn(c, uses);
    }

    // ------------------------------------------------------------------ order

    private static void Collect(NodeModel n, List<NodeModel> nodes, List<ComponentModel> components)
    {
        n.Index = nodes.Count;
        nodes.Add(n);
        foreach (var c in n.Components)
        {
            c.Index = components.Count;
            components.Add(c);
        }
        foreach (var child in n.Children) Collect(child, nodes, components);
    }
}
