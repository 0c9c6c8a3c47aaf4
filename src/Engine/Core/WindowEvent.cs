using PicQuiz.Platform.Audio;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Input;

namespace PicQuiz.Platform.Core;

/// <summary>Window and OS events a backend reports for one frame.</summary>
public enum WindowEvent
{
    None,
    FocusLost,
    FocusGained,
    Minimised,
    Restored,
    Resized,
}
