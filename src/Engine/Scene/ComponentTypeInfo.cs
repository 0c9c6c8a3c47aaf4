using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace PicQuiz.Platform.Scene;

/// <summary>What the engine knows about a component class, worked out once per class.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    private static readonly MethodInfo ArrayClone = typeof(Array).GetMethod(nameof(Array.Clone), Type.EmptyTypes)!;

    private readonly Type _type;
    private Action<Component, Component>? _copier;
    private Action<Component, Component>? _overwriter;
    private int _overwriterState;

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
        _type = type;
    }

    public bool HasUpdate { get; }

    public bool HasOnGui { get; }

    public bool HasPause { get; }

    /// <summary>Array fields, which an instantiation copies so that copies never share their elements (all but those marked shared).</summary>
    public FieldInfo[] ArrayFields { get; }

    /// <summary>
    /// Gives <paramref name="copy"/> (a memberwise clone of <paramref name="original"/>) its own copy of every array
    /// field that is set on the original.
    /// </summary>
    /// <remarks>
    /// The copy is made by a delegate compiled once per class (see <see cref="PrepareCopier"/>), so reloads copy
    /// arrays without reflection. The scene reader prepares the delegates of every class its scene uses, on the
    /// thread that reads the scene; a class no read scene used (one added by code) is copied by reflection.
    /// </remarks>
    public void CopyArrays(Component original, Component copy)
    {
        if (ArrayFields.Length == 0)
        {
            return;
        }

        var compiled = Volatile.Read(ref _copier);
        if (compiled != null)
        {
            compiled(original, copy);
            return;
        }

        foreach (var f in ArrayFields)
        {
            if (f.GetValue(original) is Array arr)
            {
                f.SetValue(copy, arr.Clone());
            }
        }
    }

    /// <summary>
    /// Makes <paramref name="copy"/>, an earlier copy that was destroyed, again what <see cref="Component.CloneShallow"/>
    /// and <see cref="CopyArrays"/> make of <paramref name="original"/>: every field of the class and its bases taken
    /// from the original, and its own copy of each array. False (and the copy untouched) while the class has no
    /// compiled overwriter: see <see cref="PrepareOverwriterAside"/>.
    /// </summary>
    public bool TryOverwrite(Component original, Component copy)
    {
        var overwrite = Volatile.Read(ref _overwriter);
        if (overwrite == null)
        {
            return false;
        }

        overwrite(original, copy);
        copy.ClearCopyState();
        CopyArrays(original, copy);
        return true;
    }

    /// <summary>
    /// Compiles the overwriter of the class on a worker, once: until it is ready, <see cref="TryOverwrite"/> says no
    /// and a fresh copy is made instead, so the expression compiler never runs inside a frame.
    /// </summary>
    public void PrepareOverwriterAside()
    {
        if (Interlocked.CompareExchange(ref _overwriterState, 1, 0) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static info => info.CompileOverwriter(), this, preferLocal: false);
        }
    }

    /// <summary>Compiles the overwriter on the calling thread, once (tests, and the worker of <see cref="PrepareOverwriterAside"/>).</summary>
    internal void PrepareOverwriter()
    {
        Interlocked.CompareExchange(ref _overwriterState, 1, 0);
        CompileOverwriter();
    }

    /// <summary>True once the compiled overwriter is in use.</summary>
    internal bool HasOverwriter => Volatile.Read(ref _overwriter) != null;

    private void CompileOverwriter()
    {
        if (Volatile.Read(ref _overwriter) != null)
        {
            return;
        }

        try
        {
            var built = BuildOverwriter(_type);
            if (built != null)
            {
                Interlocked.CompareExchange(ref _overwriter, built, null);
            }
        }
        catch (Exception ex)
        {
            // Copies of the class are made afresh; nothing is lost but garbage.
            Core.Log.Error($"the overwriter of {_type.Name} could not be compiled: {ex.Message}");
        }
    }

    /// <summary>True once the compiled copier is in use.</summary>
    internal bool HasCompiledCopier => Volatile.Read(ref _copier) != null;

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    /// <summary>Compiles the array copiers of every component class of a scene's objects and templates.</summary>
    public static void PrepareCopiers(SceneDescription scene)
    {
        foreach (var root in scene.Roots)
        {
            PrepareCopiers(root);
        }

        foreach (var template in scene.Templates.Values)
        {
            PrepareCopiers(template.Root);
        }
    }

    /// <summary>
    /// Compiles the array copier of the class, once; safe on any thread. Several milliseconds of the expression
    /// compiler per class with array fields, so the scene reader does it off the thread that opens the window.
    /// </summary>
    public void PrepareCopier()
    {
        if (ArrayFields.Length == 0 || Volatile.Read(ref _copier) != null)
        {
            return;
        }

        try
        {
            Interlocked.CompareExchange(ref _copier, BuildArrayCopier(_type, ArrayFields), null);
        }
        catch (Exception ex)
        {
            // Reflection keeps copying; nothing is lost but speed.
            Core.Log.Error($"the array copier of {_type.Name} could not be compiled: {ex.Message}");
        }
    }

    private static void PrepareCopiers(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            Of(c.GetType()).PrepareCopier();
        }

        foreach (var child in o.Children)
        {
            PrepareCopiers(child);
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>
    /// (original, copy) => { copy.f = original.f; ... } over every instance field of the class and its bases, as a
    /// memberwise clone copies them; null for a class with a read-only field, which only a new object can take.
    /// </summary>
    private static Action<Component, Component>? BuildOverwriter(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Any(f => f.IsInitOnly))
            {
                return null;
            }
        }

        return Emit(type, "overwrite", (il, from, to) =>
        {
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    il.Emit(OpCodes.Ldloc, to);
                    il.Emit(OpCodes.Ldloc, from);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Stfld, f);
                }
            }
        });
    }

    /// <summary>(original, copy) => { if (original.f != null) copy.f = (T[])original.f.Clone(); ... }.</summary>
    private static Action<Component, Component> BuildArrayCopier(Type type, FieldInfo[] fields) =>
        Emit(type, "copy arrays", (il, from, to) =>
        {
            foreach (var f in fields)
            {
                var next = il.DefineLabel();
                il.Emit(OpCodes.Ldloc, from);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Brfalse, next);
                il.Emit(OpCodes.Ldloc, to);
                il.Emit(OpCodes.Ldloc, from);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Callvirt, ArrayClone);
                il.Emit(OpCodes.Castclass, f.FieldType);
                il.Emit(OpCodes.Stfld, f);
                il.MarkLabel(next);
            }
        });

    /// <summary>
    /// A method (original, copy) that casts both to <paramref name="type"/> into two locals and runs what
    /// <paramref name="body"/> emits between them. Emitted straight as IL: it reaches private fields, and it
    /// needs no expression compiler (a library of its own, a few megabytes of memory once loaded).
    /// </summary>
    private static Action<Component, Component> Emit(Type type, string what, Action<ILGenerator, LocalBuilder, LocalBuilder> body)
    {
        var method = new DynamicMethod($"{what} {type.Name}", null, [typeof(Component), typeof(Component)], typeof(ComponentTypeInfo).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var from = il.DeclareLocal(type);
        var to = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, to);
        body(il, from, to);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component, Component>>();
    }
}
