using System.Collections;
using Dockhand.Platform.Scene;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// Turns the read file into a checked <see cref="SceneModel"/>: resolves the create-first types,
/// finds template instance cycles and nesting past the budget, writes every template instance out
/// (a fresh copy of the template with the instance's overrides, its own ids local to the copy),
/// registers the ids, checks every component field against its type, resolving references, then
/// checks that every component has the settings and neighbours it cannot run without, and last
/// that no two settings of the scene share a save key.
/// Every loop over templates is bounded: the instance depth, the objects and the parts written out
/// all have budgets (<see cref="LevelLimits"/>).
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
    private readonly FieldConverter converter;
    private readonly Dictionary<string, Component> defaults = new(StringComparer.Ordinal);
    private int objects, parts;
    private bool overBudget;
    private string writingOut = "";   // the template or scene object whose tree is being written out

    public SceneChecker(string fileName, ComponentRegistry registry, FaultSink faults)
    {
        this.fileName = fileName;
        this.registry = registry;
        this.faults = faults;
        converter = new FieldConverter(faults, registry, templates, templateIds);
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
            if (type == null) faults.Add(path, $"unknown component type {JsonText.Quote(name)}");
            else createFirst.Add(type);
        }

        FindBrokenTemplates();

        // Each template's own tree, handed to the game; its ids are local to it.
        foreach (var t in templateList)
        {
            writingOut = t.Raw.Path;
            t.Tree = t.Broken ? Cut(t.Raw, t.Raw.Name ?? t.Name, parent: null) : Expand(t.Raw, new IdScope(t.Name, sceneIds), parent: null, depth: 1);
            t.Tree.TemplateRoot = t;
        }
        var roots = new List<NodeModel>();
        foreach (var o in raw.Objects)
        {
            writingOut = o.Path;
            roots.Add(Expand(o, sceneIds, parent: null, depth: 0));
        }

        // Every object and component, templates first, in file order: the build order.
        var nodes = new List<NodeModel>();
        var components = new List<ComponentModel>();
        foreach (var t in templateList) Collect(t.Tree, nodes, components);
        foreach (var r in roots) Collect(r, nodes, components);

        foreach (var c in components)
        {
            if (c.Type == null) continue;
            foreach (var f in c.Fields)
            {
                faults.Where = f.Path;
                f.Plan = converter.Convert(f.Field, f.Value, f.Path, f.Scope);
            }
        }

        // What the game will run: the scene, and the templates it is handed to instantiate as they are.
        foreach (var r in roots) CheckRequirements(r);
        foreach (var t in templateList)
            if (converter.TemplatesUsed.Contains(t)) CheckRequirements(t.Tree);

        // No two settings of the scene keep their state under one preference key.
        var saveKeys = new SaveKeyCheck(faults, registry.ReservedSaveKeys, registry.ReservedSaveKeyPrefixes, ValueOf);
        foreach (var r in roots) saveKeys.Check(r);

        return new SceneModel(fileName, registry, createFirst, templateList, roots, nodes, components);
    }

    // ------------------------------------------------------------------ template instances

    private NodeModel Expand(RawObject raw, IdScope scope, NodeModel parent, int depth)
    {
        SceneFile.EnsureStack();
        faults.Where = raw.Path;
        NodeModel node;
        if (overBudget) return Cut(raw, raw.Name ?? raw.Template, parent);
        if (raw.Template == null)
        {
            if (++objects > LevelLimits.MaxObjects)
            {
                OverBudget(writingOut, $"template instances write out more than {JsonText.Count(LevelLimits.MaxObjects)} objects, the most a level may have; the rest is not checked");
                return Cut(raw, raw.Name, parent);
            }
            node = new NodeModel();
        }
        else if (!templates.TryGetValue(raw.Template, out var t))
        {
            faults.Add(raw.TemplatePath, $"no template named {JsonText.Quote(raw.Template)}");
            node = new NodeModel { Name = raw.Template, Incomplete = true };
        }
        else if (t.Broken || depth >= LevelLimits.MaxTemplateDepth)
        {
            // A cycle or nesting past the budget, reported once where it happens: cut it here.
            if (!t.Broken) faults.Add(raw.TemplatePath, $"template instances nest deeper than {LevelLimits.MaxTemplateDepth} here");
            node = new NodeModel { Name = t.Raw.Name ?? t.Name, Incomplete = true };
        }
        else
        {
            node = Expand(t.Raw, new IdScope(t.Name, sceneIds), parent, depth + 1);
            if (overBudget) return node;
        }
        node.Path = raw.Path;
        node.Parent = parent;
        Apply(raw, node, scope, depth);
        return node;
    }

    /// <summary>A stand-in for an object that is not written out; references into it are not judged.</summary>
    private static NodeModel Cut(RawObject raw, string name, NodeModel parent) =>
        new() { Name = name, Incomplete = true, Path = raw.Path, Parent = parent };

    private void OverBudget(string path, string message)
    {
        if (!overBudget) faults.Add(path, message);
        overBudget = true;
    }

    /// <summary>Counts a component or a field entry written out; false once the level has more than its budget.</summary>
    private bool Part()
    {
        if (++parts <= LevelLimits.MaxParts) return true;
        OverBudget(writingOut, $"template instances write out more than {JsonText.Count(LevelLimits.MaxParts)} components and settings, the most a level may have; the rest is not checked");
        return false;
    }

    /// <summary>Writes an entry (a plain object, or an instance's overrides) onto <paramref name="node"/>.</summary>
    private void Apply(RawObject raw, NodeModel node, IdScope scope, int depth)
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
                faults.Add(raw.IdPath, $"id {JsonText.Quote(raw.Id)} is already used by {firstPath}");
            if (scope.TemplateName != null) templateIds.TryAdd(raw.Id, scope.TemplateName);
        }

        foreach (var rc in raw.Components)
        {
            if (!Part()) return;
            var existing = node.FindComponent(rc.Key);
            if (existing != null)
            {
                if (existing.Type == null) continue;   // an unknown type, reported already
                foreach (var rf in rc.Fields)
                {
                    var field = converter.FindField(existing.Type, existing.TypeName, rf.Name, rf.Path);
                    if (field == null) continue;
                    if (!Part()) return;
                    var model = new FieldModel(rf, field, scope);
                    int at = existing.Fields.FindIndex(f => f.Field == field);
                    if (at >= 0) existing.Fields[at] = model;
                    else existing.Fields.Add(model);
                }
                continue;
            }
            var type = registry.TypeOf(rc.TypeName);
            if (type == null) faults.Add(rc.Path, $"unknown component type {JsonText.Quote(rc.TypeName)}");
            var component = new ComponentModel { Key = rc.Key, TypeName = rc.TypeName, Path = rc.Path, Type = type, Owner = node };
            if (type != null)
                foreach (var rf in rc.Fields)
                {
                    var field = converter.FindField(type, rc.TypeName, rf.Name, rf.Path);
                    if (field == null) continue;
                    if (!Part()) return;
                    component.Fields.Add(new FieldModel(rf, field, scope));
                }
            node.AddComponent(component);
        }

        foreach (var rawChild in raw.Children)
        {
            node.Children.Add(Expand(rawChild, scope, node, depth));
            if (overBudget) return;
        }
    }

    // ------------------------------------------------------------------ cycles and depth

    /// <summary>
    /// Marks the templates that cannot be written out, and reports each fault once: every instance
    /// cycle, and every place where instances nest past <see cref="LevelLimits.MaxTemplateDepth"/>.
    /// A depth-first walk with a stack of its own, so that a chain of thousands of templates is no
    /// deeper for the checker than a chain of two.
    /// </summary>
    private void FindBrokenTemplates()
    {
        int n = templateList.Count;
        var uses = new List<(RawObject use, TemplateModel target)>[n];
        var state = new byte[n];       // 0 new, 1 on the walk's path, 2 done
        var cyclic = new bool[n];
        var height = new int[n];       // templates nested in an instance of it, itself included
        var path = new List<(TemplateModel t, int next)>();

        foreach (var start in templateList)
        {
            if (state[start.Index] != 0) continue;
            state[start.Index] = 1;
            path.Add((start, 0));
            while (path.Count > 0)
            {
                var (t, next) = path[^1];
                var tUses = uses[t.Index] ??= UsesIn(t.Raw);
                if (next < tUses.Count)
                {
                    path[^1] = (t, next + 1);
                    var (use, target) = tUses[next];
                    if (state[target.Index] == 1)
                    {
                        int from = path.FindIndex(p => p.t == target);
                        var chain = new List<string>();
                        for (int i = from; i < path.Count; i++) { chain.Add(path[i].t.Name); cyclic[path[i].t.Index] = true; }
                        chain.Add(target.Name);
                        faults.Add(use.TemplatePath, $"template instance cycle: {Chain(chain)}");
                    }
                    else if (state[target.Index] == 0)
                    {
                        state[target.Index] = 1;
                        path.Add((target, 0));
                    }
                    continue;
                }

                // Done with t: every target is done or on a cycle, which cuts it.
                path.RemoveAt(path.Count - 1);
                state[t.Index] = 2;
                int deepest = 0;
                (RawObject use, TemplateModel target) deepestUse = default;
                foreach (var u in tUses)
                    if (!cyclic[u.target.Index] && height[u.target.Index] > deepest) { deepest = height[u.target.Index]; deepestUse = u; }
                height[t.Index] = deepest + 1;
                if (height[t.Index] == LevelLimits.MaxTemplateDepth + 1)
                    faults.Add(deepestUse.use.TemplatePath,
                        $"template instances nest deeper than {LevelLimits.MaxTemplateDepth} here: {Chain(DeepestChain(t, uses, cyclic, height))}");
            }
        }
        foreach (var t in templateList)
            t.Broken = cyclic[t.Index] || height[t.Index] > LevelLimits.MaxTemplateDepth;
    }

    /// <summary>The instances written in a template's tree with the templates they name (unknown names are reported where they are written out).</summary>
    private List<(RawObject, TemplateModel)> UsesIn(RawObject root)
    {
        var found = new List<(RawObject, TemplateModel)>();
        var stack = new Stack<RawObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.Template != null && templates.TryGetValue(o.Template, out var target)) found.Add((o, target));
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
        return found;
    }

    private static List<string> DeepestChain(TemplateModel t, List<(RawObject use, TemplateModel target)>[] uses, bool[] cyclic, int[] height)
    {
        var chain = new List<string> { t.Name };
        while (chain.Count <= LevelLimits.MaxTemplateDepth)
        {
            TemplateModel next = null;
            foreach (var u in uses[t.Index] ?? new())
                if (!cyclic[u.target.Index] && height[u.target.Index] == height[t.Index] - 1) { next = u.target; break; }
            if (next == null) break;
            chain.Add(next.Name);
            t = next;
        }
        return chain;
    }

    /// <summary>"a -> b -> c", with the middle of a long chain left out.</summary>
    private static string Chain(List<string> names)
    {
        if (names.Count <= 8) return string.Join(" -> ", names.Select(n => JsonText.Shorten(n, 40)));
        var head = names.Take(3).Select(n => JsonText.Shorten(n, 40));
        var tail = names.Skip(names.Count - 3).Select(n => JsonText.Shorten(n, 40));
        return $"{string.Join(" -> ", head)} -> ... ({names.Count - 6} more) -> {string.Join(" -> ", tail)}";
    }

    // ------------------------------------------------------------------ order

    private static void Collect(NodeModel n, List<NodeModel> nodes, List<ComponentModel> components)
    {
        SceneFile.EnsureStack();
        n.Index = nodes.Count;
        nodes.Add(n);
        foreach (var c in n.Components)
        {
            c.Index = components.Count;
            components.Add(c);
        }
        foreach (var child in n.Children) Collect(child, nodes, components);
    }

    // ------------------------------------------------------------------ what components cannot run without

    private void CheckRequirements(NodeModel root)
    {
        var stack = new Stack<NodeModel>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            for (int i = node.Children.Count - 1; i >= 0; i--) stack.Push(node.Children[i]);
            if (node.Incomplete) continue;   // its content is missing, and a fault says why
            foreach (var c in node.Components)
                if (c.Type != null) CheckRequirements(node, c);
        }
    }

    private void CheckRequirements(NodeModel node, ComponentModel c)
    {
        var needs = Requirements.For(c.Type);
        if (needs.IsEmpty) return;
        var where = JsonText.Key(JsonText.Key(node.Path, "components"), c.Key);
        faults.Where = where;
        foreach (var (field, required, when) in needs.Fields)
        {
            if (when != null && !Equals(ValueOf(c, when), required.WhenValue)) continue;
            var condition = when != null ? $" while \"{when.Name}\" is {required.WhenValue}" : "";
            var given = c.Fields.Find(f => f.Field == field);
            if (given == null)
            {
                if (!Holds(field.GetValue(Defaults(c)), required.MinCount))
                    faults.Add(where, $"{c.TypeName} cannot run without \"{field.Name}\" ({FieldConverter.TypeName(field.FieldType)}){condition}; it is not set");
                continue;
            }
            var plan = given.Plan;
            if (plan == null) continue;   // a fault already
            if (plan.IsNull)
            {
                faults.Add(given.Path, $"cannot be null: {c.TypeName} cannot run without it{condition}");
                continue;
            }
            if (plan.Items is { } items)
            {
                if (items.Count < required.MinCount)
                    faults.Add(given.Path, required.MinCount == 1
                        ? $"needs at least one element: {c.TypeName} cannot run without it{condition}"
                        : $"needs at least {required.MinCount} elements, it has {items.Count}: {c.TypeName} cannot run without them{condition}");
                for (int i = 0; i < items.Count; i++)
                    if (items[i].IsNull) faults.Add(JsonText.Index(given.Path, i), $"cannot be null: {c.TypeName} needs every element of \"{field.Name}\"");
            }
        }
        foreach (var type in needs.Components)
            if (converter.ComponentOf(node, type) == null && !node.HasUnknownComponent())
                faults.Add(where, $"{c.TypeName} cannot run without a {FieldConverter.TypeName(type)} on the same object");
    }

    /// <summary>A setting's value as the file leaves it: the constant written, or the type's default.</summary>
    private object ValueOf(ComponentModel c, System.Reflection.FieldInfo field)
    {
        var given = c.Fields.Find(f => f.Field == field);
        if (given != null) return given.Plan?.ConstantValue;
        return field.GetValue(Defaults(c));
    }

    /// <summary>A fresh component of the type, read for its defaults only (made once per type, never added to a world).</summary>
    private Component Defaults(ComponentModel c)
    {
        if (!defaults.TryGetValue(c.TypeName, out var probe)) defaults[c.TypeName] = probe = registry.Create(c.TypeName);
        return probe;
    }

    /// <summary>A value a required setting may be left at: not null, and a collection with at least <paramref name="minCount"/> elements, none null.</summary>
    private static bool Holds(object value, int minCount)
    {
        if (value == null) return false;
        if (value is string) return true;
        if (value is ICollection collection)
        {
            if (collection.Count < minCount) return false;
            foreach (var item in collection) if (item == null) return false;
        }
        return true;
    }
}
