using System.Globalization;
using System.Numerics;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.content;

/// <summary>
/// The preference demo screen: shows one value of every typed kind, scrambles them, saves them to the store
/// and reads them back, and tells whether a typed-in key holds anything.
/// </summary>
public sealed class Demo : Component
{
    public bool boolean;
    public Colour colour;
    public Colour32 colour32;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;

    /// <summary>Starts with all four components zero (not the identity), as a freshly made value does.</summary>
    public Quaternion quat;

    public Rect rect;
    public string hasKey = "TestBool";

    private PlayerPrefsPlus PlayerPrefsPlus => new(PlayerPrefs);

    public override void OnGui()
    {
        if (Engine is not { } engine)
        {
            return;
        }

        var gui = engine.Gui;
        gui.Label("Boolean: " + (boolean ? "True" : "False"));
        gui.Label("Colour: " + FormatColour(colour));
        gui.Label("Colour32: " + FormatColour32(colour32));
        gui.Label("Vector2: " + FormatVector(v2.X, v2.Y));
        gui.Label("Vector3: " + FormatVector(v3.X, v3.Y, v3.Z));
        gui.Label("Vector4: " + FormatVector(v4.X, v4.Y, v4.Z, v4.W));
        var euler = EulerAngles.FromQuaternion(quat);
        gui.Label("Quaternion: " + FormatVector(quat.X, quat.Y, quat.Z, quat.W) + " (Euler: " + FormatVector(euler.X, euler.Y, euler.Z) + ")");
        gui.Label("Rect: " + FormatRect(rect));

        if (gui.Button("Mess everything up!"))
        {
            MessUp();
        }

        if (gui.Button("Restore from save!"))
        {
            Restore();
        }

        if (gui.Button("Save!"))
        {
            Save();
        }

        gui.Label("Type to see if key exists:");
        hasKey = gui.TextField(hasKey);
        gui.Label(PlayerPrefsPlus.HasKey(hasKey) ? "True" : "False");
    }

    /// <summary>Fills every value with random numbers, so a restore visibly brings the saved ones back.</summary>
    public void MessUp()
    {
        var rng = World.Random;
        boolean = rng.Range(0, 2) == 1;
        colour = new Colour(rng.Range(0f, 1f), rng.Range(0f, 1f), rng.Range(0f, 1f), rng.Range(0f, 1f));
        colour32 = new Colour32((byte)rng.Range(0, 255), (byte)rng.Range(0, 255), (byte)rng.Range(0, 255), (byte)rng.Range(0, 255));
        v2 = new Vector2(rng.Range(-50, 50), rng.Range(-50, 50));
        v3 = new Vector3(rng.Range(-50, 50), rng.Range(-50, 50), rng.Range(-50, 50));
        v4 = new Vector4(rng.Range(-50, 50), rng.Range(-50, 50), rng.Range(-50, 50), rng.Range(-50, 50));

        // Deliberately not normalised: a save and restore gives back the unit rotation it describes.
        quat = new Quaternion(rng.Range(0f, 1f), rng.Range(0f, 1f), rng.Range(0f, 1f), rng.Range(0f, 1f));
        rect = new Rect(rng.Range(0, 50), rng.Range(0, 50), rng.Range(0, 50), rng.Range(0, 50));
    }

    public void Restore()
    {
        boolean = PlayerPrefsPlus.GetBool("TestBool", false);
        colour = PlayerPrefsPlus.GetColour("TestColour");
        colour32 = Colour32.FromColour(PlayerPrefsPlus.GetColour("TestColour32"));
        v2 = PlayerPrefsPlus.GetVector2("TestVector2");
        v3 = PlayerPrefsPlus.GetVector3("TestVector3");
        v4 = PlayerPrefsPlus.GetVector4("TestVector4");
        quat = PlayerPrefsPlus.GetQuaternion("TestQuaternion");
        rect = PlayerPrefsPlus.GetRect("TestRect");
    }

    public void Save()
    {
        PlayerPrefsPlus.SetString("TestString", "hi");
        PlayerPrefsPlus.SetInt("TestInt", 0);
        PlayerPrefsPlus.SetFloat("TestFloat", 0);
        PlayerPrefsPlus.SetBool("TestBool", boolean);
        PlayerPrefsPlus.SetColour("TestColour", colour);

        // The byte colour is kept in float colour entries, each byte / 255.
        PlayerPrefsPlus.SetColour("TestColour32", colour32);
        PlayerPrefsPlus.SetVector2("TestVector2", v2);
        PlayerPrefsPlus.SetVector3("TestVector3", v3);
        PlayerPrefsPlus.SetVector4("TestVector4", v4);
        PlayerPrefsPlus.SetQuaternion("TestQuaternion", quat);
        PlayerPrefsPlus.SetRect("TestRect", rect);
    }

    private static string FormatColour(Colour c) =>
        $"RGBA({Fixed(c.r, "F3")}, {Fixed(c.g, "F3")}, {Fixed(c.b, "F3")}, {Fixed(c.a, "F3")})";

    private static string FormatColour32(Colour32 c) =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({c.r}, {c.g}, {c.b}, {c.a})");

    private static string FormatVector(params ReadOnlySpan<float> components)
    {
        var parts = new string[components.Length];
        for (var i = 0; i < components.Length; i++)
        {
            parts[i] = Fixed(components[i], "F1");
        }

        return "(" + string.Join(", ", parts) + ")";
    }

    private static string FormatRect(Rect r) =>
        $"(x:{Fixed(r.x, "F2")}, y:{Fixed(r.y, "F2")}, width:{Fixed(r.width, "F2")}, height:{Fixed(r.height, "F2")})";

    /// <summary>A number with fixed decimals; a value that rounds to zero shows without a minus sign.</summary>
    private static string Fixed(float v, string format)
    {
        var s = v.ToString(format, CultureInfo.InvariantCulture);
        return s.StartsWith('-') && s.AsSpan(1).TrimStart('0').TrimStart('.').TrimStart('0').IsEmpty ? s[1..] : s;
    }
}
