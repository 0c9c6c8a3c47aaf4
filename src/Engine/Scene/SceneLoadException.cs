/*
 * Carries a content fault out of scene loading with its place, both in the message and as separate
 * properties; SceneLoader.Guarded rethrows it unchanged, so the place must be right at
 * construction.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using PicQuiz.Platform.Audio;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Scene;

/// <summary>A scene or template file that cannot be used, with the file and the object path where it went wrong.</summary>
public sealed class SceneLoadException : Exception
{
    /// <summary>
    /// An empty path drops out with its separator: "a.json", "Menu/Play", "bad" give "a.json:
    /// Menu/Play: bad", while an empty path gives "a.json: bad".
    /// </summary>
    public SceneLoadException(string file, string objectPath, string message)
        : base($"{file}: {(objectPath.Length > 0 ? objectPath + ": " : "")}{message}")
    {
        File = file;
        ObjectPath = objectPath;
    }

    public SceneLoadException(string file, string objectPath, string message, Exception inner)
        : base($"{file}: {(objectPath.Length > 0 ? objectPath + ": " : "")}{message}", inner)
    {
        File = file;
        ObjectPath = objectPath;
    }

    /// <summary>
    /// With no place given, both properties are empty strings rather than null, matching their
    /// non-nullable types.
    /// </summary>
    public SceneLoadException()
    {
        File = "";
        ObjectPath = "";
    }

    public SceneLoadException(string message)
        : base(message)
    {
        File = "";
        ObjectPath = "";
    }

    public SceneLoadException(string message, Exception inner)
        : base(message, inner)
    {
        File = "";
        ObjectPath = "";
    }

    public string File { get; }

    public string ObjectPath { get; }
}
