using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace PicQuiz.Platform.Scene;

/// <summary>What the engine knows about a component class, worked out once per class.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    private static readonly MethodInfo ArrayClone = typeof(Array).GetMethod(nameof(Array.Clone), Type.EmptyTypes)!;

    private ComponentTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasOnGui = Overrides(type, nameof(Component.OnGui));
        HasPause = Overrides(type, nameof(Component.OnApplicationPause));
        var arrays = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsArray && !f.IsInitOnly)
                {
                    arrays.Add(f);
                }
            }
        }

        ArrayFields = [.. arrays];
        CopyArrays = BuildArrayCopier(type, ArrayFields);
    }

    public bool HasUpdate { get; }

    public bool HasOnGui { get; }

    public bool HasPause { get; }

    /// <summary>Array fields, which an instantiation copies so that copies never share their elements.</summary>
    public FieldInfo[] ArrayFields { get; }

    /// <summary>
    /// Gives the copy (first argument's memberwise clone, second argument) its own copy of every array field
    /// that is set on the original; null for a class without array fields. Compiled once per class, so a
    /// reload copies arrays without reflection.
    /// </summary>
    public Action<Component, Component>? CopyArrays { get; }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>(original, copy) => { copy.f = original.f == null ? copy.f : (T[])original.f.Clone(); ... }.</summary>
    private static Action<Component, Component>? BuildArrayCopier(Type type, FieldInfo[] fields)
    {
        if (fields.Length == 0)
        {
            return null;
        }

        var original = Expression.Parameter(typeof(Component), "original");
        var copy = Expression.Parameter(typeof(Component), "copy");
        var from = Expression.Variable(type, "from");
        var to = Expression.Variable(type, "to");
        var body = new List<Expression>(fields.Length + 2)
        {
            Expression.Assign(from, Expression.Convert(original, type)),
            Expression.Assign(to, Expression.Convert(copy, type)),
        };

        foreach (var f in fields)
        {
            var value = Expression.Field(from, f);
            body.Add(Expression.IfThen(
                Expression.NotEqual(value, Expression.Constant(null, f.FieldType)),
                Expression.Assign(Expression.Field(to, f), Expression.Convert(Expression.Call(value, ArrayClone), f.FieldType))));
        }

        return Expression.Lambda<Action<Component, Component>>(Expression.Block([from, to], body), original, copy).Compile();
    }
}
