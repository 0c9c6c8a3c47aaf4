using System.Globalization;
using System.Text;
using System.Text.Json;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.content;

/// <summary>One pack as read: its category, or the problem that leaves it out.</summary>
/// <param name="Name">The category name (the category file's name without ".json"); null when the pack is left out.</param>
/// <param name="Category">The category's object, a child for "DATABASES"; null when the pack is left out.</param>
/// <param name="Problem">Why the pack is left out, or null.</param>
/// <param name="File">The category file, relative to the pack folder.</param>
/// <param name="Assets">The pack's own picture store, rooted at its folder.</param>
public sealed record PackRead(string? Name, SceneObject? Category, string? Problem, string? File, AssetStore? Assets)
{
    /// <summary>Every problem of the pack's category, as pack check lists them, when those are what leave it out; else empty.</summary>
    public IReadOnlyList<string> CategoryProblems { get; init; } = [];

    /// <summary>What the game plays but shows badly, as pack check lists it.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];

    public static PackRead Refused(string problem) => new(null, null, problem, null, null);
}
