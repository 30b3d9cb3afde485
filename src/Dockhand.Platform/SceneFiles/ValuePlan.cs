using System.Collections;
using System.Reflection;

namespace Dockhand.Platform.SceneFiles;

/// <summary>
/// How to make a checked field value once the objects exist: a constant, a reference to an object,
/// node, component or template being built, or an array, list or plain record of such values.
/// </summary>
internal abstract class ValuePlan
{
    public abstract object Make(SceneBuilder built);

    /// <summary>True for a plan that makes null.</summary>
    public virtual bool IsNull => false;
    /// <summary>The value of a constant plan (null for the others).</summary>
    public virtual object ConstantValue => null;
    /// <summary>The element plans of an array or a list; null for the others.</summary>
    public virtual IReadOnlyList<ValuePlan> Items => null;

    public static ValuePlan Constant(object value) => new ConstantPlan(value);
    public static ValuePlan ObjectOf(NodeModel target) => new ObjectPlan(target);
    public static ValuePlan NodeOf(NodeModel target) => new NodePlan(target);
    public static ValuePlan ComponentOf(ComponentModel target) => new ComponentPlan(target);
    public static ValuePlan TemplateOf(TemplateModel target) => new TemplatePlan(target);
    public static ValuePlan ArrayOf(Type elementType, ValuePlan[] items) => new ArrayPlan(elementType, items);
    public static ValuePlan ListOf(Type listType, ValuePlan[] items) => new ListPlan(listType, items);
    public static ValuePlan RecordOf(Type type, (FieldInfo field, ValuePlan plan)[] fields) => new RecordPlan(type, fields);

    private sealed class ConstantPlan(object value) : ValuePlan
    {
        public override object Make(SceneBuilder built) => value;
        public override bool IsNull => value == null;
        public override object ConstantValue => value;
    }

    private sealed class ObjectPlan(NodeModel target) : ValuePlan
    {
        public override object Make(SceneBuilder built) => built.ObjectOf(target);
    }

    private sealed class NodePlan(NodeModel target) : ValuePlan
    {
        public override object Make(SceneBuilder built) => built.ObjectOf(target).Node;
    }

    private sealed class ComponentPlan(ComponentModel target) : ValuePlan
    {
        public override object Make(SceneBuilder built) => built.ComponentOf(target);
    }

    private sealed class TemplatePlan(TemplateModel target) : ValuePlan
    {
        public override object Make(SceneBuilder built) => built.TemplateOf(target);
    }

    private sealed class ArrayPlan(Type elementType, ValuePlan[] items) : ValuePlan
    {
        public override IReadOnlyList<ValuePlan> Items => items;

        public override object Make(SceneBuilder built)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Make(built), i);
            return array;
        }
    }

    private sealed class ListPlan(Type listType, ValuePlan[] items) : ValuePlan
    {
        public override IReadOnlyList<ValuePlan> Items => items;

        public override object Make(SceneBuilder built)
        {
            var list = (IList)Activator.CreateInstance(listType, items.Length)!;
            foreach (var item in items) list.Add(item.Make(built));
            return list;
        }
    }

    private sealed class RecordPlan(Type type, (FieldInfo field, ValuePlan plan)[] fields) : ValuePlan
    {
        public override object Make(SceneBuilder built)
        {
            var record = Activator.CreateInstance(type, nonPublic: true)!;   // boxed, for structs too
            foreach (var (field, plan) in fields) field.SetValue(record, plan.Make(built));
            return record;
        }
    }
}
