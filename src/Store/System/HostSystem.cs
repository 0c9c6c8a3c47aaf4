namespace PicQuiz.Platform.Core;

/// <summary>The operating systems whose rules the game follows.</summary>
public enum HostSystem
{
    Linux,
    Windows,
    MacOS,
}
