using PicQuiz.Platform.Input;
using Raylib_cs;

namespace PicQuiz.Platform.Raylib;

/// <summary>Which raylib key stands for each of our keys.</summary>
internal static class KeyMap
{
    /// <summary>Every key of <see cref="Key"/> except <see cref="Key.None"/>, each with its raylib key.</summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Pairs = Build();

    // Index into Pairs of each raylib key code, or -1.
    private static readonly int[] IndexByCode = BuildIndex();

    /// <summary>The index into <see cref="Pairs"/> of a raylib key, or -1 for a key the game does not know.</summary>
    public static int IndexOf(KeyboardKey key) => (int)key >= 0 && (int)key < IndexByCode.Length ? IndexByCode[(int)key] : -1;

    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.D0 and <= Key.D9 => KeyboardKey.Zero + (key - Key.D0),
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.F11 => KeyboardKey.F11,
        Key.F12 => KeyboardKey.F12,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.Delete => KeyboardKey.Delete,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        _ => KeyboardKey.Null,
    };

    private static int[] BuildIndex()
    {
        var index = new int[512];
        Array.Fill(index, -1);
        for (var i = 0; i < Pairs.Length; i++)
        {
            index[(int)Pairs[i].Raylib] = i;
        }

        return index;
    }

    private static (Key, KeyboardKey)[] Build()
    {
        var keys = Enum.GetValues<Key>();
        var pairs = new List<(Key, KeyboardKey)>(keys.Length);
        foreach (var key in keys)
        {
            var raylibKey = ToRaylib(key);
            if (raylibKey != KeyboardKey.Null)
            {
                pairs.Add((key, raylibKey));
            }
        }

        return [.. pairs];
    }
}
