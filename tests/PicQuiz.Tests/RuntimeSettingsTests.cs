using System.Text.Json;
using PicQuiz.TestSupport;

namespace PicQuiz.Tests;

/// <summary>The runtime settings the game's build gives itself.</summary>
public sealed class RuntimeSettingsTests
{
    /// <remarks>
    /// On Windows the runtime describes each library event source it sets up (the parallel loops', SQLite's data
    /// layer's) by reflection, and the invoke stubs left from that, once freed by the finalizer, bring the runtime
    /// down under Wine (an internal error in the stub's release). The game writes no events, so it has none.
    /// </remarks>
    [Fact]
    public void The_game_runs_without_runtime_event_sources()
    {
        var config = Path.ChangeExtension(GameRunner.GameDll, ".runtimeconfig.json");
        using var json = JsonDocument.Parse(File.ReadAllText(config));
        var settings = json.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");

        Assert.True(settings.TryGetProperty("System.Diagnostics.Tracing.EventSource.IsSupported", out var supported), $"{config} does not say whether event sources are supported");
        Assert.Equal(JsonValueKind.False, supported.ValueKind);
    }
}
