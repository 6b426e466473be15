/*
 * Checks how analytics start from an application key set in an environment variable or in a
 * settings file in the data folder. Most tests go through one helper, which sets up both sources,
 * runs a single frame of a scene holding an SDKManager and hands back the captured log. The tests
 * then compare that log with the static state of AnalyticsService. The environment variable and
 * that state are shared by the whole process, so the class sits in the "Serial" collection and
 * puts the variable back after each test.
 */
using Arcburst.Game.Services;
using Arcburst.Platform.Core;
using Arcburst.Platform.Storage;

namespace Arcburst.Game.Tests.Services;

/// <summary>The analytics start-up: the key comes from the machine's settings, is checked, and never shows in the log.</summary>
[Collection("Serial")]
public sealed class AnalyticsTests : IDisposable
{
    private const string GoodKey = "ABCDEFGHIJ0123456789";
    /// <summary>
    /// Read as xUnit builds a new instance for each test, so it holds the value from before
    /// StartScene overwrites it.
    /// </summary>
    private readonly string? savedVariable = Environment.GetEnvironmentVariable(AnalyticsSettings.EnvironmentVariable);
    private readonly TempFolder data = new();

    public void Dispose()
    {
        // A null saved value removes the variable, so one that was unset before the test is unset
        // again.
        Environment.SetEnvironmentVariable(AnalyticsSettings.EnvironmentVariable, savedVariable);
        data.Dispose();
    }

    /// <summary>Opens a scene holding an SDK manager and runs its first frame; returns every log line.</summary>
    private List<string> StartScene(string? environmentKey, string? settingsFile = null)
    {
        // Null deletes the variable, so a key set on the developer's machine cannot leak into a
        // test.
        Environment.SetEnvironmentVariable(AnalyticsSettings.EnvironmentVariable, environmentKey);
        if (settingsFile != null) data.Write(AnalyticsSettings.FileName, settingsFile);
        // Captures from Debug up and before the engine exists, so the "never logged" checks also
        // cover start-up and low-level lines.
        using var log = new LogCapture(LogLevel.Debug);
        var engine = new Engine(new EngineOptions { Store = KeyValueStore.Open(data.Path), RethrowHookExceptions = true });
        new SceneObject("SDK").AddComponent<SDKManager>();
        engine.Frame(1 / 60f);
        return log.Lines.Select(l => l.Message).ToList();
    }

    [Fact]
    public void A_valid_key_starts_analytics_with_the_four_options_in_order_and_is_never_logged()
    {
        var lines = StartScene(GoodKey);
        Assert.True(AnalyticsService.IsStarted);
        Assert.Equal(1, AnalyticsService.StartCount);
        Assert.Equal(new[] { "crash reporting on", "logging on", "log level verbose", "messaging on" }, AnalyticsService.Configuration!.Options);
        Assert.Contains(lines, l => l.StartsWith("analytics started", StringComparison.Ordinal));
        // The first ten characters, "ABCDEFGHIJ", are searched for too, so a shortened key also
        // fails.
        Assert.DoesNotContain(lines, l => l.Contains(GoodKey) || l.Contains(GoodKey[..10]));
    }

    [Theory]
    [InlineData("abcdefghij0123456789")]   // lower case
    [InlineData("ABCDEFGHIJ012345678")]    // 19 characters
    [InlineData("ABCDEFGHIJ01234567890")]  // 21 characters
    [InlineData("ABCDEFGHIJ-123456789")]
    [InlineData("ÀBCDEFGHIJ0123456789")]
    public void An_invalid_key_is_reported_without_being_shown_and_analytics_stay_off(string key)
    {
        var lines = StartScene(key);
        Assert.False(AnalyticsService.IsStarted);
        Assert.Contains(lines, l => l.Contains("invalid"));
        // The slice is 11 characters, "bcdefghij01" for the first case, and fits even the
        // 19-character key.
        Assert.DoesNotContain(lines, l => l.Contains(key) || l.Contains(key[1..12]));
    }

    [Fact]
    public void Without_a_key_analytics_stay_off()
    {
        var lines = StartScene(null);
        Assert.False(AnalyticsService.IsStarted);
        Assert.Contains(lines, l => l.StartsWith("analytics off: no application key", StringComparison.Ordinal));
    }

    [Fact]
    public void The_settings_file_in_the_data_folder_gives_the_key_when_the_environment_does_not()
    {
        var lines = StartScene(null, $$"""{ "{{AnalyticsSettings.FileKey}}": "{{GoodKey}}" }""");
        Assert.True(AnalyticsService.IsStarted);
        Assert.DoesNotContain(lines, l => l.Contains(GoodKey));
    }

    [Fact]
    public void The_environment_wins_over_the_settings_file()
    {
        // The file's key is valid, so falling back to it would start analytics and fail the test.
        var lines = StartScene("not a key", $$"""{ "{{AnalyticsSettings.FileKey}}": "{{GoodKey}}" }""");
        Assert.False(AnalyticsService.IsStarted);
        Assert.Contains(lines, l => l.Contains("invalid"));
    }

    [Fact]
    public void A_broken_settings_file_is_named_but_not_quoted()
    {
        // The closing brace is missing, so parsing fails with the whole key in the text.
        var lines = StartScene(null, $$"""{ "{{AnalyticsSettings.FileKey}}": "{{GoodKey}}" """);
        Assert.False(AnalyticsService.IsStarted);
        Assert.Contains(lines, l => l.Contains(AnalyticsSettings.FileName) && l.Contains("cannot be read"));
        Assert.DoesNotContain(lines, l => l.Contains(GoodKey));
    }

    [Fact]
    public void A_key_written_in_content_is_a_content_error_that_does_not_repeat_it()
    {
        using var content = new ContentFixture()
            .Write("scenes/SC Test.yaml", $"objects:\n  - name: SDK\n    components:\n      - {{ type: SDKManager, ANALYTICS_API_KEY: {GoodKey} }}\n");
        var error = Assert.Single(content.Check());
        Assert.Contains("ANALYTICS_API_KEY", error.Message);
        Assert.DoesNotContain(GoodKey, error.ToString());
    }
}
