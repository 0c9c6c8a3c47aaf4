using System.Text.Json.Serialization;

namespace PicQuiz;

/// <summary>Reads and writes "window.json" without reflection.</summary>
[JsonSerializable(typeof(WindowStateFile))]
internal sealed partial class WindowStateJson : JsonSerializerContext;
