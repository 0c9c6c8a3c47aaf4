using System.Text;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Input;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Gui;

/// <summary>One control drawn in the last interface pass: its kind, text and screen rectangle.</summary>
public readonly record struct GuiControl(GuiControlKind Kind, string Text, Rect Rect);
