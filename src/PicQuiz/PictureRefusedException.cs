using System.Globalization;
using PicQuiz.Platform.Assets;
using SkiaSharp;

namespace PicQuiz;

/// <summary>A file that <see cref="PackPictures"/> does not turn into a picture; the message says why.</summary>
internal sealed class PictureRefusedException(string message) : Exception(message);
