/*
 * Exercises the static SocialPlatform against a real Engine: start-up, activation counts and the
 * hide and show callback. Init passes two callbacks that record into completions and shown, so the
 * tests read those fields after a frame or a window report. The platform's state belongs to the
 * current engine, which is why the engine field exists before Init runs.
 */
using Arcburst.Game.Services;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Tests.Services;

public sealed class SocialPlatformTests
{
    private readonly Engine engine = new(new EngineOptions { RethrowHookExceptions = true });
    private readonly List<bool> shown = new();
    private int completions;

    private void Init() => SocialPlatform.Init(() => completions++, shown.Add);

    [Fact]
    public void It_reports_itself_initialised_and_completes_on_the_next_frame()
    {
        Assert.False(SocialPlatform.IsInitialized);
        Init();
        Assert.True(SocialPlatform.IsInitialized);
        Assert.Equal(0, completions);
        engine.Frame(1 / 60f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void App_activations_are_counted()
    {
        Init();
        SocialPlatform.ActivateApp();
        SocialPlatform.ActivateApp();
        Assert.Equal(2, SocialPlatform.Activations);
    }

    [Fact]
    public void Losing_focus_or_being_minimised_hides_the_game_and_coming_back_shows_it()
    {
        Init();
        var window = WindowState.Of(engine);
        window.Report(focused: false, minimized: false);
        window.Report(focused: false, minimized: true);   // still covered: no second call
        // Focus alone does not uncover the game: while the window is minimised nothing is added,
        // and true comes only with the next report.
        window.Report(focused: true, minimized: true);
        window.Report(focused: true, minimized: false);
        window.Report(focused: true, minimized: false);
        Assert.Equal(new[] { false, true }, shown);
    }

    [Fact]
    public void Each_engine_has_its_own_platform()
    {
        Init();
        SocialPlatform.ActivateApp();
        // Constructing an engine also makes it current, so the static properties now answer for
        // this one until MakeCurrent brings the first back.
        var next = new Engine(new EngineOptions());
        Assert.False(SocialPlatform.IsInitialized);
        Assert.Equal(0, SocialPlatform.Activations);
        // the new engine's window reaches nobody; the first engine's still reaches its own callback
        WindowState.Of(next).Report(false, false);
        Assert.Empty(shown);
        WindowState.Of(engine).Report(false, false);
        Assert.Equal(new[] { false }, shown);
        engine.MakeCurrent();
        Assert.True(SocialPlatform.IsInitialized);
        Assert.Equal(1, SocialPlatform.Activations);
    }
}
