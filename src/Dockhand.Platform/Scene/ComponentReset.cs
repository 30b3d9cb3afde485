using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Dockhand.Platform.Scene;

/// <summary>
/// Puts a used component back into the state its constructor gives it, so that a kept copy of a
/// template can be handed out again: every field of the type (the base's own included) takes the
/// value of a never-used instance, while the lists and maps the constructor made stay the
/// component's own and are emptied (so do its own objects that can empty themselves,
/// <see cref="IResetForReuse"/>), and scratch room (<see cref="ScratchAttribute"/>) is kept as it is. Built once per type from such an instance; a type whose
/// constructor leaves state that cannot be told apart this way (a filled list, an object of its
/// own making, a call bound to itself in a field that may change) has none, and its copies are
/// never kept.
/// </summary>
internal static class ComponentReset
{
    private static readonly ConcurrentDictionary<Type, Action<Component>> cache = new();
    private static readonly Action<Component> None = static _ => { };

    /// <summary>The reset of <paramref name="type"/>, or null when its copies cannot be reused.</summary>
    public static Action<Component> For(Type type)
    {
        var reset = cache.GetOrAdd(type, static t => Build(t) ?? None);
        return ReferenceEquals(reset, None) ? null : reset;
    }

    private static Action<Component> Build(Type type)
    {
        Component pristine;
        try { pristine = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (MissingMethodException) { return null; }
        var target = Expression.Parameter(typeof(Component), "c");
        var typed = Expression.Variable(type, "t");
        var model = Expression.Constant(pristine, type);
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(target, type)) };
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var step = Reset(f, f.GetValue(pristine), pristine, typed, model);
                if (step == null) return null;
                if (step is not DefaultExpression) body.Add(step);
            }
        }
        var lambda = Expression.Lambda<Action<Component>>(Expression.Block([typed], body), target);
        return lambda.Compile();
    }

    /// <summary>The expression that resets one field, an empty one when nothing needs doing, or null when it cannot be done.</summary>
    private static Expression Reset(FieldInfo f, object initial, Component pristine, Expression typed, Expression model)
    {
        var type = f.FieldType;
        var field = Expression.Field(typed, f);
        var fresh = Expression.Field(model, f);
        if (f.IsDefined(typeof(ScratchAttribute), inherit: false)) return Expression.Empty();
        if (f.IsInitOnly && initial is IResetForReuse)
            return Expression.Call(Expression.Convert(field, typeof(IResetForReuse)), typeof(IResetForReuse).GetMethod(nameof(IResetForReuse.ResetForReuse))!);
        if (type.IsValueType)
        {
            // A read-only value is the constructor's, which ran for this instance too.
            if (f.IsInitOnly) return Expression.Empty();
            // A struct holding references is taken over only while it holds none.
            if (HoldsReferences(type) && !Equals(initial, Activator.CreateInstance(type))) return null;
            return Expression.Assign(field, fresh);
        }
        if (initial == null || initial is string || initial is Type)
            return f.IsInitOnly ? Expression.Empty() : Expression.Assign(field, fresh);
        if (initial is Delegate d)
        {
            if (f.IsInitOnly) return Expression.Empty();
            return ReferenceEquals(d.Target, pristine) ? null : Expression.Assign(field, fresh);
        }
        if (initial is Array array)
        {
            if (array.Length == 0) return f.IsInitOnly ? Expression.Empty() : Expression.Assign(field, fresh);
            var element = type.GetElementType()!;
            if (!f.IsInitOnly || !(element.IsValueType ? !HoldsReferences(element) : AllNull(array))) return null;
            return Expression.Call(typeof(Array).GetMethod(nameof(Array.Copy), [typeof(Array), typeof(Array), typeof(int)])!,
                fresh, field, Expression.Constant(array.Length));
        }
        if (IsEmptyCollection(initial, out var clear))
        {
            // Its own container, emptied; one that may have been swapped for another's is made anew.
            if (f.IsInitOnly) return Expression.Call(Expression.Convert(field, initial.GetType()), clear);
            var ctor = initial.GetType().GetConstructor(Type.EmptyTypes);
            if (ctor == null) return null;
            return Expression.Assign(field, Expression.Convert(Expression.New(ctor), type));
        }
        return null;
    }

    private static bool IsEmptyCollection(object value, out MethodInfo clear)
    {
        clear = null;
        var type = value.GetType();
        if (!type.IsGenericType || type.Namespace != "System.Collections.Generic") return false;
        var count = type.GetProperty("Count", BindingFlags.Instance | BindingFlags.Public);
        clear = type.GetMethod("Clear", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return count != null && clear != null && (int)count.GetValue(value)! == 0;
    }

    private static bool AllNull(Array array)
    {
        foreach (var item in array) if (item != null) return false;
        return true;
    }

    private static bool HoldsReferences(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer) return false;
        if (!type.IsValueType) return true;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (HoldsReferences(f.FieldType)) return true;
        return false;
    }
}
