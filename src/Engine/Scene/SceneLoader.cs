using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using PicQuiz.Platform.Audio;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Scene;

/// <summary>
/// Reads scene files (JSON with comments) into prototypes: top-level objects and templates with their
/// components and settings. Reflection is used here, once per file read; nothing of it runs per frame.
/// </summary>
/// <remarks>
/// <para>A scene file: <c>{ "name": "...", "templateFiles": ["..."], "templates": [object...], "objects": [object...],
/// "objectFiles": ["..."] }</c>; a template or object file holds <c>{ "templates": [...] }</c> or <c>{ "objects": [...] }</c>.</para>
/// <para>An object: <c>{ "name", "active", "position": [x,y,z], "scale": [x,y,z] or s, "rotation": z or [x,y,z],
/// "layer", "template": "Name", "components": [{ "type": "Class", "$include": "file.json", field: value... }],
/// "children": [object...] }</c>. An object with "template" starts as a copy of that template.</para>
/// <para>Field values follow the field's type: numbers, bools, strings, enum names, vectors and rectangles as
/// arrays, colours as arrays or "#RRGGBB(AA)", pictures ("*.png"), sounds ("*.wav"), templates by name,
/// arrays of these, button bindings <c>{ "target", "component", "method" }</c> and animation clips
/// <c>{ "name", "loop", "tracks": [{ "property", "path", "relative", "smooth", "keys": [[t, v...]...] }] }</c>.</para>
/// </remarks>
public sealed class SceneLoader
{
    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);
    private static readonly object TypesGate = new();

    private readonly ISceneAssets _assets;
    private readonly Dictionary<string, JsonElement> _templateSources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _templateFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _building = new(StringComparer.Ordinal);
    private readonly List<JsonDocument> _documents = [];
    private readonly List<SceneLoadException> _skipped = [];
    private readonly Dictionary<SceneObject, ObjectSource> _sources = new(ReferenceEqualityComparer.Instance);
    private readonly NullabilityInfoContext _nullability = new();
    private string _file = "";

    // Where the loader is, for the message of a file that breaks it somewhere no check expected.
    private string _path = "";
    private string _field = "";

    static SceneLoader()
    {
        RegisterComponents(typeof(SceneLoader).Assembly);
    }

    public SceneLoader(ISceneAssets assets)
    {
        _assets = assets;
    }

    /// <summary>
    /// When true, an object outside the templates whose component includes a file that cannot be used is
    /// left out of the scene (with its children) instead of failing the load; <see cref="Skipped"/> says why.
    /// </summary>
    public bool SkipBrokenIncludes { get; init; }

    /// <summary>The objects left out by <see cref="SkipBrokenIncludes"/>, one exception each, in scene order.</summary>
    public IReadOnlyList<SceneLoadException> Skipped => _skipped;

    /// <summary>
    /// When true, <see cref="Sources"/> keeps, for the last scene read, where each of its objects is written and
    /// the settings of each component, so that a check of the files reads them exactly as the game does.
    /// </summary>
    public bool KeepSources { get; init; }

    /// <summary>Where each object of the last scene read (not of its templates) is written; empty unless <see cref="KeepSources"/>.</summary>
    public IReadOnlyDictionary<SceneObject, ObjectSource> Sources => _sources;

    /// <summary>Makes the component classes of an assembly known to scene files by their class name.</summary>
    public static void RegisterComponents(Assembly assembly)
    {
        lock (TypesGate)
        {
            foreach (var t in assembly.GetTypes())
            {
                if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t))
                {
                    Types[t.Name] = t;
                }
            }
        }
    }

    public static Type? FindComponentType(string name)
    {
        lock (TypesGate)
        {
            return Types.GetValueOrDefault(name);
        }
    }

    /// <summary>Reads a scene file (a path relative to the assets folder).</summary>
    /// <exception cref="SceneLoadException">The file, or one it names, cannot be used; the message names the file and the place.</exception>
    public SceneDescription Load(string relativePath)
    {
        _skipped.Clear();
        _sources.Clear();
        return Guarded(() => LoadUnguarded(relativePath));
    }

    /// <summary>
    /// Reads one object outside any scene: named <paramref name="name"/>, with one component of the class
    /// <paramref name="componentType"/> whose settings are those of <paramref name="file"/> (relative to the
    /// assets folder), as a scene's <c>{ "type": ..., "$include": file }</c> would set them.
    /// </summary>
    /// <exception cref="SceneLoadException">The file cannot be used; the message names the file and the place.</exception>
    public SceneObject LoadIncluded(string name, string componentType, string file) => LoadIncluded(name, componentType, file, null);

    /// <summary>
    /// As <see cref="LoadIncluded(string, string, string)"/>, from <paramref name="file"/>'s JSON object that the
    /// caller has parsed (and checked) already: the file is not read again, so what was checked is what is used.
    /// </summary>
    /// <exception cref="SceneLoadException">The settings cannot be used; the message names the file and the place.</exception>
    public SceneObject LoadIncluded(string name, string componentType, string file, JsonElement? parsed)
    {
        _file = file;
        _path = name;
        _field = "";
        return Guarded(() =>
        {
            var type = FindComponentType(componentType) ?? throw new SceneLoadException(file, name, $"unknown component '{componentType}'");
            var component = (Component)Activator.CreateInstance(type)!;
            ApplyFields(component, type, parsed ?? Parse(file), name);
            var o = new SceneObject(name);
            o.AttachComponent(component);
            return o;
        });
    }

    /// <summary>
    /// Runs one read: a content fault becomes a <see cref="SceneLoadException"/> naming the file and the place,
    /// and the documents it parsed are let go of however it ends.
    /// </summary>
    private T Guarded<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (SceneLoadException)
        {
            throw;
        }
        catch (Exception ex) when (IsContentFault(ex))
        {
            throw Fault(ex);
        }
        finally
        {
            foreach (var d in _documents)
            {
                d.Dispose();
            }

            _documents.Clear();
        }
    }

    /// <summary>
    /// Exceptions that a value of the wrong kind, size or shape makes the JSON reader, the converters or the
    /// engine's setters throw. Anything else is a fault of the program, not of the file, and is not hidden.
    /// </summary>
    private static bool IsContentFault(Exception ex) =>
        ex is InvalidOperationException or FormatException or ArgumentException or KeyNotFoundException or OverflowException
            or IndexOutOfRangeException or InvalidCastException or JsonException or IOException or UnauthorizedAccessException
            or NotSupportedException or TargetInvocationException or InvalidDataException;

    private SceneLoadException Fault(Exception ex)
    {
        var what = ex is TargetInvocationException { InnerException: { } inner } ? inner.Message : ex.Message;
        return new SceneLoadException(_file, _path, (_field.Length > 0 ? _field + ": " : "") + what, ex);
    }

    private SceneDescription LoadUnguarded(string relativePath)
    {
        _file = relativePath;
        var root = Parse(relativePath);
        var file = relativePath;
        var name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : Path.GetFileNameWithoutExtension(relativePath);

        if (root.TryGetProperty("templateFiles", out var tf))
        {
            foreach (var f in Items(tf, "templateFiles"))
            {
                var tfile = f.ValueKind == JsonValueKind.String ? f.GetString()! : throw new SceneLoadException(file, "", "templateFiles holds a non-string entry");
                var troot = Parse(tfile);
                _file = tfile;
                CollectTemplates(troot, tfile);
                _file = file;
            }
        }

        CollectTemplates(root, file);
        foreach (var tname in _templateSources.Keys.ToList())
        {
            GetTemplate(tname, file, "");
        }

        _file = file;
        var roots = new List<SceneObject>();
        if (root.TryGetProperty("objects", out var objects))
        {
            foreach (var o in Items(objects, "objects"))
            {
                AddIfKept(roots, BuildObject(o, null, ""));
            }
        }

        // Further top-level objects, one file per screen region, in the listed order.
        if (root.TryGetProperty("objectFiles", out var of))
        {
            foreach (var f in Items(of, "objectFiles"))
            {
                var ofile = f.ValueKind == JsonValueKind.String ? f.GetString()! : throw new SceneLoadException(file, "", "objectFiles holds a non-string entry");
                var oroot = Parse(ofile);
                _file = ofile;
                if (oroot.TryGetProperty("objects", out var more))
                {
                    foreach (var o in Items(more, "objects"))
                    {
                        AddIfKept(roots, BuildObject(o, null, ""));
                    }
                }

                _file = file;
            }
        }

        return new SceneDescription(name, roots, new Dictionary<string, ObjectTemplate>(_templates));
    }

    private static void AddIfKept(List<SceneObject> roots, SceneObject? o)
    {
        if (o != null)
        {
            roots.Add(o);
        }
    }

    /// <summary>The entries of a list setting; anything else is an error of the file being read.</summary>
    private IEnumerable<JsonElement> Items(JsonElement list, string what)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new SceneLoadException(_file, _path, $"{what}: expected a list, found {list.ValueKind}");
        }

        return list.EnumerateArray();
    }

    /// <summary>An entry that must be a JSON object (an object, a component, a template).</summary>
    private JsonElement Node(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new SceneLoadException(_file, _path, $"{what}: expected an object {{ ... }}, found {e.ValueKind}");
        }

        return e;
    }

    private JsonElement Parse(string relativePath)
    {
        var full = _assets.Resolve(relativePath, out var problem) ?? throw new SceneLoadException(relativePath, "", problem ?? "cannot be read");
        try
        {
            JsonDocument doc;
            using (var file = _assets.OpenRead(full, relativePath))
            {
                doc = ParseJson(file);
            }

            _documents.Add(doc);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SceneLoadException(relativePath, "", "the file does not hold a JSON object");
            }

            return doc.RootElement;
        }
        catch (JsonException ex)
        {
            throw new SceneLoadException(relativePath, "", Describe(ex), ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new SceneLoadException(relativePath, "", ex.Message, ex);
        }
    }

    private void CollectTemplates(JsonElement root, string file)
    {
        if (!root.TryGetProperty("templates", out var templates))
        {
            return;
        }

        foreach (var item in Items(templates, "templates"))
        {
            var t = Node(item, "a template");
            var name = t.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            if (string.IsNullOrEmpty(name))
            {
                throw new SceneLoadException(file, "", "a template has no name");
            }

            if (!_templateSources.TryAdd(name, t))
            {
                throw new SceneLoadException(file, name, "two templates have this name");
            }

            _templateFiles[name] = file;
        }
    }

    private ObjectTemplate GetTemplate(string name, string file, string path)
    {
        if (_templates.TryGetValue(name, out var done))
        {
            return done;
        }

        if (!_templateSources.TryGetValue(name, out var source))
        {
            throw new SceneLoadException(file, path, $"unknown template '{name}'");
        }

        if (!_building.Add(name))
        {
            throw new SceneLoadException(file, path, $"template '{name}' contains itself");
        }

        var (savedFile, savedPath, savedField) = (_file, _path, _field);
        _file = _templateFiles[name];

        // Objects inside a template are never left out, so the root is always built.
        var root = BuildObject(source, null, "")!;
        (_file, _path, _field) = (savedFile, savedPath, savedField);
        _building.Remove(name);
        var template = new ObjectTemplate(name, root);
        _templates[name] = template;
        return template;
    }

    /// <summary>Builds an object and its children; null when <see cref="SkipBrokenIncludes"/> left it out.</summary>
    private SceneObject? BuildObject(JsonElement element, SceneObject? parent, string parentPath)
    {
        _path = parentPath;
        _field = "";
        var e = Node(element, "an object");
        var name = e.TryGetProperty("name", out var n) ? Text(n, "name") : "";
        SceneObject o;
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        _path = path;
        if (e.TryGetProperty("template", out var tn))
        {
            var tname = Text(tn, "template");
            var template = GetTemplate(tname, _file, path);
            _path = path;
            o = SceneObjectCloner.ClonePrototype(template.Root);
            if (name.Length > 0)
            {
                o.Name = name;
            }
            else
            {
                name = o.Name;
                path = parentPath.Length == 0 ? name : parentPath + "/" + name;
                _path = path;
            }
        }
        else
        {
            if (name.Length == 0)
            {
                throw new SceneLoadException(_file, parentPath, "an object has no name");
            }

            o = new SceneObject(name);
        }

        foreach (var prop in e.EnumerateObject())
        {
            _field = prop.Name;
            switch (prop.Name)
            {
                case "name":
                case "template":
                case "components":
                case "children":
                    break;
                case "active":
                    o.SetActiveRaw(Bool(prop.Value, "active"));
                    break;
                case "position":
                    o.LocalPosition = ReadVector3(prop.Value, path, Vector3.Zero);
                    break;
                case "scale":
                    o.LocalScale = prop.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3(prop.Value.GetSingle(), prop.Value.GetSingle(), 1)
                        : ReadVector3(prop.Value, path, Vector3.One);
                    break;
                case "rotation":
                    o.Rotation = prop.Value.ValueKind == JsonValueKind.Number
                        ? EulerAngles.ToQuaternion(new Vector3(0, 0, prop.Value.GetSingle()))
                        : EulerAngles.ToQuaternion(ReadVector3(prop.Value, path, Vector3.Zero));
                    break;
                case "layer":
                    o.Layer = prop.Value.GetInt32();
                    break;
                default:
                    throw new SceneLoadException(_file, path, $"unknown object setting '{prop.Name}'");
            }
        }

        _field = "";
        var sources = KeepSources && _building.Count == 0 ? new List<ComponentSource>() : null;
        if (e.TryGetProperty("components", out var comps))
        {
            foreach (var c in Items(comps, "components"))
            {
                var component = BuildComponentOrSkip(c, path, sources);
                if (component == null)
                {
                    return null;
                }

                o.AttachComponent(component);
            }
        }

        if (sources != null)
        {
            _sources[o] = new ObjectSource(_file, sources);
        }

        if (e.TryGetProperty("children", out var children))
        {
            foreach (var c in Items(children, "children"))
            {
                BuildObject(c, o, path);
                _path = path;
            }
        }

        parent?.AttachChild(o);
        return o;
    }

    /// <summary>
    /// A component; or, for an object outside the templates whose component includes a file that cannot be
    /// used, null when such objects are to be left out (the reason is kept in <see cref="Skipped"/>).
    /// </summary>
    private Component? BuildComponentOrSkip(JsonElement c, string path, List<ComponentSource>? sources)
    {
        var skippable = SkipBrokenIncludes && _building.Count == 0 && c.ValueKind == JsonValueKind.Object && c.TryGetProperty("$include", out _);
        if (!skippable)
        {
            return BuildComponent(c, path, sources);
        }

        var file = _file;
        try
        {
            return BuildComponent(c, path, sources);
        }
        catch (Exception ex) when (ex is SceneLoadException || IsContentFault(ex))
        {
            var reason = ex as SceneLoadException ?? Fault(ex);
            _skipped.Add(reason);
            Log.Error($"{reason.Message}; the object {path} is left out");
            _file = file;
            _path = path;
            _field = "";
            return null;
        }
    }

    private string Text(JsonElement v, string what) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new SceneLoadException(_file, _path, $"{what}: expected a text, found {v.ValueKind}");

    private bool Bool(JsonElement v, string what) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new SceneLoadException(_file, _path, $"{what}: expected true or false, found {v.ValueKind}");

    private Component BuildComponent(JsonElement element, string path, List<ComponentSource>? sources)
    {
        var e = Node(element, "a component");
        var typeName = e.TryGetProperty("type", out var t) ? Text(t, "type") : "";
        var type = FindComponentType(typeName) ?? throw new SceneLoadException(_file, path, $"unknown component '{typeName}'");
        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException ex)
        {
            throw new SceneLoadException(_file, path, $"component '{typeName}' cannot be made: {ex.InnerException?.Message}");
        }

        string? includeFile = null;
        JsonElement? included = null;
        if (e.TryGetProperty("$include", out var inc))
        {
            includeFile = Text(inc, "$include");
            var saved = _file;
            included = Parse(includeFile);
            _file = includeFile;
            ApplyFields(component, type, included.Value, path);
            _file = saved;
        }

        ApplyFields(component, type, e, path);
        sources?.Add(new ComponentSource(component, includeFile, included?.Clone(), e.Clone()));
        return component;
    }

    private void ApplyFields(Component component, Type type, JsonElement e, string path)
    {
        _path = path;
        foreach (var prop in e.EnumerateObject())
        {
            _field = prop.Name;
            if (prop.Name is "type" or "$include")
            {
                continue;
            }

            if (prop.Name == "enabled")
            {
                component.enabled = Bool(prop.Value, "enabled");
                continue;
            }

            var field = FindField(type, prop.Name) ?? throw new SceneLoadException(_file, path, $"{type.Name} has no field '{prop.Name}'");
            try
            {
                var nullability = _nullability.Create(field);
                field.SetValue(component, Convert(prop.Value, field.FieldType, path, prop.Name, nullability.WriteState != NullabilityState.NotNull, nullability.ElementType));
            }
            catch (SceneLoadException)
            {
                throw;
            }
            catch (Exception ex) when (IsContentFault(ex))
            {
                throw new SceneLoadException(_file, path, $"{type.Name}.{_field}: {ex.Message}", ex);
            }
        }

        _field = "";
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly)
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>A value of the field's type from its JSON form.</summary>
    /// <param name="nullAllowed">False for a field declared without "?": a null in the file becomes "" or an empty list, or an error.</param>
    /// <param name="elements">How the elements of a list field are declared, where the field is a list.</param>
    private object? Convert(JsonElement v, Type type, string path, string field, bool nullAllowed = true, NullabilityInfo? elements = null)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType)
            {
                return Activator.CreateInstance(type);
            }

            if (nullAllowed)
            {
                return null;
            }

            // The code reads such a field without checking for null: give it its empty value instead.
            if (type == typeof(string))
            {
                return "";
            }

            if (type.IsArray)
            {
                return Array.CreateInstance(type.GetElementType()!, 0);
            }

            throw new SceneLoadException(_file, path, $"{field}: this setting cannot be null");
        }

        if (type == typeof(string))
        {
            return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        }

        if (type == typeof(int))
        {
            return v.GetInt32();
        }

        if (type == typeof(long))
        {
            return v.GetInt64();
        }

        if (type == typeof(float))
        {
            return v.GetSingle();
        }

        if (type == typeof(double))
        {
            return v.GetDouble();
        }

        if (type == typeof(bool))
        {
            return v.GetBoolean();
        }

        if (type.IsEnum)
        {
            return v.ValueKind == JsonValueKind.Number ? Enum.ToObject(type, v.GetInt32()) : Enum.Parse(type, v.GetString() ?? "", ignoreCase: false);
        }

        if (type == typeof(Vector2))
        {
            var f = ReadFloats(v, 2, path);
            return new Vector2(f[0], f[1]);
        }

        if (type == typeof(Vector3))
        {
            return ReadVector3(v, path, Vector3.Zero);
        }

        if (type == typeof(Vector4))
        {
            var f = ReadFloats(v, 4, path);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Quaternion))
        {
            var f = ReadFloats(v, 0, path);
            return f.Length == 4 ? new Quaternion(f[0], f[1], f[2], f[3]) : EulerAngles.ToQuaternion(new Vector3(f[0], f.Length > 1 ? f[1] : 0, f.Length > 2 ? f[2] : 0));
        }

        if (type == typeof(Colour))
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                return Colour.FromHex(v.GetString()!);
            }

            var f = ReadFloats(v, 0, path);
            if (f.Length is not (3 or 4))
            {
                throw new SceneLoadException(_file, path, $"{field}: a colour needs 3 or 4 numbers");
            }

            return new Colour(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1);
        }

        if (type == typeof(Rect))
        {
            var f = ReadFloats(v, 4, path);
            return new Rect(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Sprite))
        {
            return ReadSprite(v, path);
        }

        if (type == typeof(Texture))
        {
            return ReadSprite(v, path)?.texture;
        }

        if (type == typeof(AudioClip))
        {
            var p = v.GetString() ?? "";
            var clip = _assets.GetClip(p);
            if (clip == null)
            {
                Log.Error($"{_file}: {path}: sound '{p}' could not be loaded");
            }

            return clip;
        }

        if (type == typeof(ObjectTemplate))
        {
            return GetTemplate(v.GetString() ?? "", _file, path);
        }

        if (type == typeof(ButtonBinding))
        {
            return ReadBinding(v, path);
        }

        if (type == typeof(AnimationClip))
        {
            return ReadClip(v, path);
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            if (v.ValueKind != JsonValueKind.Array)
            {
                throw new SceneLoadException(_file, path, $"{field}: expected a list");
            }

            var arr = Array.CreateInstance(elementType, v.GetArrayLength());
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                _field = field + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                arr.SetValue(Convert(item, elementType, path, _field, elements?.WriteState != NullabilityState.NotNull, elements?.ElementType), i++);
            }

            _field = field;
            return arr;
        }

        throw new SceneLoadException(_file, path, $"{field}: a field of type {type.Name} cannot be set from a scene file");
    }

    private Sprite? ReadSprite(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var p = v.GetString() ?? "";
            var s = _assets.GetSprite(p);
            if (s == null)
            {
                Log.Error($"{_file}: {path}: picture '{p}' could not be loaded");
            }

            return s;
        }

        var file = v.GetProperty("path").GetString() ?? "";
        var sheet = _assets.GetSprite(file);
        if (sheet == null)
        {
            return null;
        }

        var r = ReadFloats(v.GetProperty("rect"), 4, path);
        return new Sprite(sheet, new Rect(r[0], r[1], r[2], r[3]), file);
    }

    private ButtonBinding ReadBinding(JsonElement v, string path)
    {
        var target = v.TryGetProperty("target", out var t) ? t.GetString() ?? "." : ".";
        var compName = v.GetProperty("component").GetString() ?? "";
        var methodName = v.GetProperty("method").GetString() ?? "";
        var type = FindComponentType(compName) ?? throw new SceneLoadException(_file, path, $"button binding names unknown component '{compName}'");
        var method = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)
            ?? throw new SceneLoadException(_file, path, $"{compName} has no public method '{methodName}' without arguments");
        // A typed delegate wrapped once: much cheaper to make than a compiled expression, and as fast to call.
        var call = (Action<Component>)BindMethod.MakeGenericMethod(type).Invoke(null, [method])!;
        return new ButtonBinding(target, type, methodName, call);
    }

    private static readonly MethodInfo BindMethod = typeof(SceneLoader).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Component> Bind<T>(MethodInfo method)
        where T : Component
    {
        var typed = method.CreateDelegate<Action<T>>();
        return c => typed((T)c);
    }

    private AnimationClip ReadClip(JsonElement v, string path)
    {
        var name = v.GetProperty("name").GetString() ?? "";
        var loop = v.TryGetProperty("loop", out var l) && l.GetBoolean();
        var tracks = new List<AnimationTrack>();
        foreach (var t in v.GetProperty("tracks").EnumerateArray())
        {
            var prop = Enum.Parse<AnimatedProperty>(t.GetProperty("property").GetString() ?? "");
            var tpath = t.TryGetProperty("path", out var tp) ? tp.GetString() ?? "" : "";
            var relative = t.TryGetProperty("relative", out var rel) && rel.GetBoolean();
            var smooth = !t.TryGetProperty("smooth", out var sm) || sm.GetBoolean();
            var keys = new List<Keyframe>();
            foreach (var k in t.GetProperty("keys").EnumerateArray())
            {
                var f = ReadFloats(k, 0, path);
                if (f.Length < 2)
                {
                    throw new SceneLoadException(_file, path, $"clip '{name}': a keyframe needs a time and a value");
                }

                var val = new Vector4(f[1], f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : 0, f.Length > 4 ? f[4] : 0);
                if (prop == AnimatedProperty.Scale && f.Length == 3)
                {
                    val.Z = 1;
                }

                keys.Add(new Keyframe(f[0], val));
            }

            tracks.Add(new AnimationTrack(prop, [.. keys], tpath, relative, smooth));
        }

        return new AnimationClip(name, [.. tracks], loop);
    }

    private Vector3 ReadVector3(JsonElement v, string path, Vector3 fallback)
    {
        var f = ReadFloats(v, 0, path);
        return new Vector3(f.Length > 0 ? f[0] : fallback.X, f.Length > 1 ? f[1] : fallback.Y, f.Length > 2 ? f[2] : fallback.Z);
    }

    private float[] ReadFloats(JsonElement v, int exact, string path)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw new SceneLoadException(_file, path, $"expected a list of numbers, found {v.ValueKind}");
        }

        var result = new float[v.GetArrayLength()];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            result[i++] = item.GetSingle();
        }

        if (exact > 0 && result.Length != exact)
        {
            throw new SceneLoadException(_file, path, $"expected {exact} numbers, found {result.Length}");
        }

        return result;
    }

    /// <summary>Where a JSON file broke the reader and why, as "line L, column C: reason", counted from 1.</summary>
    public static string Describe(JsonException ex)
    {
        ArgumentNullException.ThrowIfNull(ex);

        // The reader counts lines and columns from 0 and repeats them at the end of its message.
        var text = ex.Message;
        var cut = text.IndexOf(" LineNumber:", StringComparison.Ordinal);
        text = cut > 0 ? text[..cut] : text;
        return $"line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}: {text}";
    }

    /// <summary>Reads a plain JSON file with comments into a document; the caller disposes it.</summary>
    public static JsonDocument ParseJson(string text) => JsonDocument.Parse(text, DocumentOptions);

    /// <summary>Reads a JSON content file as the scene files are read: comments and trailing commas allowed, streamed.</summary>
    public static JsonDocument ParseJson(Stream file) => JsonDocument.Parse(file, DocumentOptions);
}
