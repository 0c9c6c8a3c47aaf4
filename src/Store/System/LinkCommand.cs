namespace PicQuiz.Platform.Core;

/// <summary>A program to start and its argument list, each argument passed as it is (no shell, no command text).</summary>
public sealed record LinkCommand(string Program, IReadOnlyList<string> Args);
