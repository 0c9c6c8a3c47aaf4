using System.Collections.Concurrent;
using System.Reflection;

namespace PicQuiz.Platform.Scene;

/// <summary>What the engine knows about a component class, worked out once per class.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    /// <summary>Works out what the engine needs of a class; <see cref="Of"/> keeps one per class.</summary>
    internal ComponentTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasOnGui = Overrides(type, nameof(Component.OnGui));
        HasPause = Overrides(type, nameof(Component.OnApplicationPause));
        var arrays = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsArray && !f.IsInitOnly && !f.IsDefined(typeof(SharedOnCopyAttribute), false))
                {
                    arrays.Add(f);
                }
            }
        }

        ArrayFields = [.. arrays];
    }

    public bool HasUpdate { get; }

    public bool HasOnGui { get; }

    public bool HasPause { get; }

    /// <summary>Array fields, which an instantiation copies so that copies never share their elements (all but those marked shared).</summary>
    public FieldInfo[] ArrayFields { get; }

    /// <summary>
    /// Gives <paramref name="copy"/> (a memberwise clone of <paramref name="original"/>) its own copy of every array
    /// field that is set on the original. Runs for every component an instantiation or a scene load copies.
    /// </summary>
    public void CopyArrays(Component original, Component copy)
    {
        foreach (var f in ArrayFields)
        {
            if (f.GetValue(original) is Array arr)
            {
                f.SetValue(copy, arr.Clone());
            }
        }
    }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
