namespace PicQuiz.Platform.Storage;

/// <summary>The form a value is kept in.</summary>
public enum PreferenceType
{
    Int,
    Float,
    String,
}
