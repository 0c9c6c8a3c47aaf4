/*
 * Selects how ImmediateGui paints each recorded control; Field entries are also counted to find
 * the focused one.
 */
using System.Text;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Input;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Gui;

/// <summary>Kind of an immediate-mode control.</summary>
public enum GuiControlKind
{
    Label,
    Button,
    Field,
}
