using Dockhand.Platform.Scene;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// Builds a checked scene a unit of work at a time: first every object with its components, still
/// detached (templates' trees become <see cref="Template"/>s), then the field values of each
/// component, and last brings all scene roots into the world in one call, so that creation runs
/// in file order with the create-first types ahead.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly SceneModel model;
    private readonly SceneObject[] objects;
    private readonly Component[] components;
    private readonly Template[] templates;
    private int done;

    public SceneBuilder(SceneModel model)
    {
        this.model = model;
        objects = new SceneObject[model.AllObjects.Count];
        components = new Component[model.AllComponents.Count];
        templates = new Template[model.Templates.Count];
        TotalUnits = objects.Length + components.Length + 1;
    }

    public int TotalUnits { get; }
    public int DoneUnits => done;
    public bool IsDone => done >= TotalUnits;

    public SceneObject ObjectOf(NodeModel n) => objects[n.Index];
    public Component ComponentOf(ComponentModel c) => components[c.Index];
    public Template TemplateOf(TemplateModel t) => templates[t.Index];

    /// <summary>The next unit brings the built scene into the world.</summary>
    public bool IsBringingIn => done == objects.Length + components.Length;

    /// <summary>The JSON path of what the next unit makes.</summary>
    public string CurrentPath
    {
        get
        {
            if (done < objects.Length) return model.AllObjects[done].Path ?? "";
            if (done < objects.Length + components.Length) return model.AllComponents[done - objects.Length].Path ?? "";
            return "";
        }
    }

    public void Step(World world)
    {
        if (IsDone) return;
        int objectCount = objects.Length, componentCount = components.Length;
        if (done < objectCount) BuildObject(model.AllObjects[done]);
        else if (done < objectCount + componentCount) SetFields(model.AllComponents[done - objectCount]);
        else world.AddAll(Roots(), model.CreateFirst);
        done++;
    }

    public IReadOnlyList<SceneObject> Roots()
    {
        var roots = new SceneObject[model.Roots.Count];
        for (int i = 0; i < roots.Length; i++) roots[i] = objects[model.Roots[i].Index];
        return roots;
    }

    public IReadOnlyDictionary<string, Template> Templates()
    {
        var byName = new Dictionary<string, Template>(StringComparer.Ordinal);
        foreach (var t in model.Templates) byName[t.Name] = templates[t.Index];
        return byName;
    }

    private void BuildObject(NodeModel n)
    {
        var o = new SceneObject(n.Name) { Tag = n.Tag, Id = n.Id, KeepAcrossSceneLoads = n.KeepAcrossSceneLoads };
        o.Node.LocalPosition = n.Position;
        o.Node.LocalRotation = n.Rotation;
        o.Node.LocalScale = n.Scale;
        if (!n.Shown) o.SetActive(false);
        if (n.Parent != null) o.Node.SetParent(objects[n.Parent.Index].Node, keepWorld: false);
        foreach (var c in n.Components) components[c.Index] = o.AddComponent(model.Registry.Create(c.TypeName));
        objects[n.Index] = o;
        if (n.TemplateRoot != null) templates[n.TemplateRoot.Index] = new Template(n.TemplateRoot.Name, o);
    }

    private void SetFields(ComponentModel c)
    {
        var component = components[c.Index];
        foreach (var f in c.Fields) f.Field.SetValue(component, f.Plan.Make(this));
    }
}
