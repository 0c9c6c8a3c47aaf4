using System.Globalization;

namespace PicQuiz;

/// <summary>What the command line asks for.</summary>
public enum Command
{
    Play,
    Help,
    Version,
    PrefsDump,
    PrefsSet,
    CheckContent,
    PackNew,
    PackCheck,
    PackZip,
}
