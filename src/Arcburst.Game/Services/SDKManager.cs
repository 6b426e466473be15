using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Services;

/// <summary>
/// Starts the analytics service each time its scene starts. <see cref="ANALYTICS_API_KEY"/> is a setting
/// of the machine, never of content: it is filled from <see cref="AnalyticsSettings"/> when content leaves
/// it empty (as it must). Without a valid key analytics stay off.
/// </summary>
public sealed class SDKManager : Behaviour, IContentChecked
{
    public string ANALYTICS_API_KEY = "";

    public void CheckContent(ContentCheck check)
    {
        // a key in content would end up in the repository; the message must not repeat it
        if (!string.IsNullOrEmpty(ANALYTICS_API_KEY))
            check.Error(nameof(ANALYTICS_API_KEY), $"the application key is a secret of the machine, not content: remove it and set {AnalyticsSettings.EnvironmentVariable}");
    }

    protected override void OnFirstFrame()
    {
        if (string.IsNullOrEmpty(ANALYTICS_API_KEY))
        {
            var store = SceneObject.Engine!.Store.FilePath;
            ANALYTICS_API_KEY = AnalyticsSettings.ReadKey(store == null ? null : Path.GetDirectoryName(store)) ?? "";
        }
        if (ANALYTICS_API_KEY.Length == 0)
        {
            Log.Info($"analytics off: no application key ({AnalyticsSettings.EnvironmentVariable} or {AnalyticsSettings.FileName} in the data folder)");
            return;
        }
        if (!AnalyticsSettings.IsValid(ANALYTICS_API_KEY))
        {
            Log.Warning($"analytics off: the application key is invalid (it must be {AnalyticsSettings.KeyLength} upper-case letters or digits)");
            return;
        }
        var configuration = new AnalyticsConfiguration()
            .WithCrashReporting(true)
            .WithLogging(true)
            .WithLogLevel(AnalyticsLogLevel.Verbose)
            .WithMessaging(true);
        AnalyticsService.Start(ANALYTICS_API_KEY, configuration);
    }
}
