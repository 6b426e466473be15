using System.Diagnostics;
using System.Globalization;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Hosting;

/// <summary>
/// A hidden run of a scene and an input script on a background thread. Its engine shares nothing with the
/// game's; what it leaves behind is what the process keeps, the compiled code, so the first blast, chain,
/// ragdoll and result page of the real game run as smoothly as the tenth instead of waiting on the JIT.
/// The game names the scene and the script once at start-up; the window host starts it.
/// </summary>
public static class WarmUp
{
    private static readonly object Gate = new();
    private static (string Scene, string Script, double Seconds)? recipe;
    private static Task? running;

    /// <summary>What the hidden run plays: a scene, an input script (the format of --input) and how long.</summary>
    public static void SetRecipe(string scene, string script, double seconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(scene);
        lock (Gate) recipe = (scene, script, seconds);
    }

    /// <summary>Starts the hidden run once per process; later calls return the same task. Null when there is nothing to run.</summary>
    public static Task? Start(IContentSource? content)
    {
        lock (Gate)
        {
            if (running != null) return running;
            if (content == null || recipe is not { } r || !content.HasScene(r.Scene)) return null;
            var thread = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var worker = new Thread(() =>
            {
                try { Run(content, r.Scene, r.Script, r.Seconds); thread.SetResult(); }
                catch (Exception e) { thread.SetException(e); }
            })
            { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal };
            worker.Start();
            return running = thread.Task;
        }
    }

    /// <summary>Plays the recipe now, on the calling thread (benches); false when there is none for this content.</summary>
    public static bool RunNow(IContentSource content)
    {
        (string Scene, string Script, double Seconds)? r;
        lock (Gate) r = recipe;
        if (r == null || !content.HasScene(r.Value.Scene)) return false;
        Run(content, r.Value.Scene, r.Value.Script, r.Value.Seconds);
        return true;
    }

    private static void Run(IContentSource content, string scene, string script, double seconds)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        using (Log.Quiet())
        {
            // its own in-memory store: the hidden run never touches the player's progress
            using var engine = new Engine(new EngineOptions { Content = content });
            engine.InputSource = new ScriptedInput(InputScript.Parse(script, "warm-up"), engine);
            if (engine.Scenes.LoadScene(scene).Failed) return;
            float dt = ProjectSettings.Of(engine).SimulationStep;
            while (engine.Time.Now < seconds)
            {
                engine.Frame(dt);
                frames++;
            }
        }
        if (Log.Enabled(LogLevel.Debug))
            Log.Debug(string.Create(CultureInfo.InvariantCulture, $"warm-up: {frames} hidden frames of '{scene}' in {clock.Elapsed.TotalMilliseconds:0} ms"));
    }
}
