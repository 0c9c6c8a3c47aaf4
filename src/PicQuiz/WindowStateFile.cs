namespace PicQuiz;

/// <summary>The fields of "window.json" as written; a field the file lacks reads as null.</summary>
internal sealed record WindowStateFile(int? X, int? Y, int? Width, int? Height, bool? Fullscreen);
