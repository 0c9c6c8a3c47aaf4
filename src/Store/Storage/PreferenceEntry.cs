namespace PicQuiz.Platform.Storage;

/// <summary>One entry of the store, as listed by <see cref="IPreferenceStore.Entries"/>.</summary>
public readonly record struct PreferenceEntry(string Key, PreferenceType Type, int IntValue, float FloatValue, string? StringValue);
