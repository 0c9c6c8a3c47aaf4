namespace PicQuiz.Platform.Raylib;

/// <summary>Where a glyph bitmap sits in an atlas: its page and the top-left pixel of the bitmap.</summary>
internal readonly record struct AtlasSpot(int Page, int X, int Y);
