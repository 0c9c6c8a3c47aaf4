/*
 * Turns the running engine's state into compact JSON with a Utf8JsonWriter. ToJson and WriteFile
 * only choose where the bytes go; both pass a stream to Write, which walks the objects and then
 * the interface controls. For each object WriteObject puts out values read from known components,
 * then a list of its components whose contents are found by reflection: FieldsOf picks the members
 * for a component's type, and WriteValue chooses the JSON form from the value's runtime type. The
 * member lists are the one thing kept between calls; the values are read afresh for each dump.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Gui;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Automation;

/// <summary>
/// Writes the live scene as one JSON document: the frame, the scene name, every live object in depth-first
/// scene order with its transform, text, colour, hit state and components, and the interface controls
/// drawn in the last pass.
/// </summary>
public static class SceneDump
{
    /// <summary>
    /// Filled the first time a component type is dumped, because searching a type by reflection is
    /// slow. It holds descriptions of members, not their values, so an entry stays right while the
    /// program runs.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (FieldInfo[] Instance, MemberInfo[] Static)> Fields = new();

    public static string ToJson(Engine engine)
    {
        using var stream = new MemoryStream();
        // Write disposes its JSON writer before it returns, which flushes the buffered bytes, so
        // the array taken next holds the whole document.
        Write(engine, stream);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static void WriteFile(Engine engine, string path)
    {
        // Taking the full path first makes a bare name such as "dump.json" give the current
        // directory instead of an empty string.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // Empties a file that already exists, so nothing of an earlier, longer dump is left behind
        // the new text.
        using var f = File.Create(path);
        Write(engine, f);
    }

    public static void Write(Engine engine, Stream stream)
    {
        // This encoder leaves characters such as é, < and & readable, so the text is not escaped
        // for use inside HTML. Disposing the writer flushes it but does not close the stream,
        // which belongs to the caller.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteNumber("frame", engine.FrameCount);
        w.WriteString("scene", engine.CurrentScene?.Name ?? "");
        w.WriteStartArray("objects");
        foreach (var o in engine.Objects)
        {
            if (o.IsDestroyed)
            {
                continue;
            }

            WriteObject(w, o);
        }

        w.WriteEndArray();
        w.WriteStartArray("gui");
        foreach (var c in engine.Gui.LastControls)
        {
            w.WriteStartObject();
            w.WriteString("kind", c.Kind switch { GuiControlKind.Label => "label", GuiControlKind.Button => "button", _ => "field" });
            w.WriteString("text", c.Text);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteObject(Utf8JsonWriter w, SceneObject o)
    {
        w.WriteStartObject();
        w.WriteString("path", o.PathFromRoot());
        w.WriteString("name", o.Name);
        w.WriteBoolean("active", o.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", o.ActiveInHierarchy);
        WriteVector(w, "position", o.Position);
        WriteVector(w, "localPosition", o.LocalPosition);
        WriteVector(w, "localScale", o.LocalScale);

        var text = o.GetComponent<TextBase>();
        if (text != null)
        {
            w.WriteString("text", text.text);
        }

        var sr = o.GetComponent<SpriteRenderer>();
        var img = o.GetComponent<Image>();
        if (sr != null || img != null)
        {
            // A sprite's colour wins over an image's, and a text's is used only when the object
            // has neither. The image cannot be null on the right-hand side, since the condition
            // above needs one of the two.
            WriteColour(w, "colour", sr?.color ?? img!.color);
        }
        else if (text != null)
        {
            WriteColour(w, "colour", text.color);
        }

        var hit = o.GetComponent<HitArea>();
        if (hit != null)
        {
            // This is the component's own switch only: a hit area on an inactive object can still
            // show true, so read it together with "activeInHierarchy". "button" below differs, as
            // CanPress already includes the active state.
            w.WriteBoolean("hitArea", hit.enabled);
        }

        var button = o.GetComponent<Button>();
        if (button != null)
        {
            w.WriteBoolean("button", button.CanPress);
        }

        var anim = o.GetComponent<Animation>();
        if (anim != null)
        {
            // A null here means there is an Animation with no clip running; an object without the
            // component has no "animation" key at all.
            if (anim.CurrentClip is { } clip)
            {
                w.WriteString("animation", clip);
            }
            else
            {
                w.WriteNull("animation");
            }
        }

        w.WriteStartArray("components");
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var (inst, stat) = FieldsOf(c.GetType());
            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            w.WriteBoolean("enabled", c.enabled);
            foreach (var f in inst)
            {
                WriteValue(w, f.Name, f.GetValue(c));
            }

            if (stat.Length > 0)
            {
                w.WriteStartObject("static");
                foreach (var m in stat)
                {
                    // The "static" list mixes two kinds of member. Static fields are read without
                    // an instance, while the marked properties are instance members and need this
                    // component.
                    WriteValue(w, m.Name, m is FieldInfo f ? f.GetValue(null) : ((PropertyInfo)m).GetValue(c));
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// The fields of simple type a component's dump lists, and under "static" its class's static fields and the
    /// values of the run it shows (<see cref="RunValueAttribute"/>).
    /// </summary>
    private static (FieldInfo[] Instance, MemberInfo[] Static) FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var inst = new List<FieldInfo>();
        var stat = new List<MemberInfo>();
        var seen = new HashSet<string>();
        // Climbs from the component's own class to its bases and stops before Component, whose
        // enabled state is written separately. Each level is asked only for what it declares,
        // because a derived type's field list leaves out its bases' private fields.
        for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Skips backing fields of automatic properties, constants and types WriteValue has
                // no plain form for. The name is added last, so only accepted members claim one,
                // and a derived member hides a base member of the same name. For Animation this
                // leaves playAutomatically, _time and _playing; its clips and base values are not
                // simple.
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) || f.IsLiteral || !IsSimple(f.FieldType) || !seen.Add(f.Name))
                {
                    continue;
                }

                if (f.IsStatic)
                {
                    stat.Add(f);
                }
                else
                {
                    inst.Add(f);
                }
            }

            foreach (var p in x.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (p.IsDefined(typeof(RunValueAttribute)) && IsSimple(p.PropertyType) && seen.Add(p.Name))
                {
                    stat.Add(p);
                }
            }
        }

        return (inst.ToArray(), stat.ToArray());
    });

    private static bool IsSimple(Type t)
    {
        // An array counts when its elements are simple, but an array of arrays does not: int[]
        // passes, int[][] is refused.
        if (t.IsArray)
        {
            var e = t.GetElementType()!;
            return !e.IsArray && IsSimple(e);
        }

        return t.IsPrimitive || t == typeof(string) || t.IsEnum || t == typeof(decimal);
    }

    private static void WriteValue(Utf8JsonWriter w, string name, object? value)
    {
        w.WritePropertyName(name);
        WriteValue(w, value);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        // The order of the cases matters. String, bool, char, float, double and enums are
        // IConvertible too, so they must be matched before that general case; otherwise true would
        // come out as 1 and an enum as its number instead of its name.
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case float f:
                WriteFloat(w, f);
                break;
            case double d:
                // JSON has no form for NaN or infinity and the writer throws on them, so they
                // become null, as in WriteFloat.
                if (double.IsFinite(d))
                {
                    w.WriteNumberValue(d);
                }
                else
                {
                    w.WriteNullValue();
                }

                break;
            case Enum e:
                w.WriteStringValue(e.ToString());
                break;
            case char ch:
                w.WriteStringValue(ch.ToString());
                break;
            case Array arr:
                w.WriteStartArray();
                foreach (var item in arr)
                {
                    WriteValue(w, item);
                }

                w.WriteEndArray();
                break;
            // What reaches this case is integers and decimals. Decimal holds even the largest
            // 64-bit value exactly, so one call serves them all.
            case IConvertible:
                w.WriteNumberValue(Convert.ToDecimal(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                w.WriteStringValue(value.ToString());
                break;
        }
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f))
        {
            w.WriteNumberValue(f);
        }
        else
        {
            w.WriteNullValue();
        }
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        WriteFloat(w, v.X);
        WriteFloat(w, v.Y);
        WriteFloat(w, v.Z);
        w.WriteEndArray();
    }

    private static void WriteColour(Utf8JsonWriter w, string name, Colour c)
    {
        w.WriteStartArray(name);
        WriteFloat(w, c.r);
        WriteFloat(w, c.g);
        WriteFloat(w, c.b);
        WriteFloat(w, c.a);
        w.WriteEndArray();
    }
}
