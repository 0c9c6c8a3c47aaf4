namespace PicQuiz.Platform.Raylib;

/// <summary>One press or release of the left mouse button, in the window's pixels.</summary>
internal readonly record struct Click(bool Down, int X, int Y);
