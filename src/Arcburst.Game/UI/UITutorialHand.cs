using System.Numerics;
using Arcburst.Game.Core;
using Arcburst.Game.Levels;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>
/// On the catalogue's first level, a hand that draws the aiming drag (press, pull down, let go) over and
/// over until the player first presses; it then hides for the rest of the level. Elsewhere it hides at once.
/// </summary>
public sealed class UITutorialHand : Behaviour
{
    /// <summary>The hand itself; its rect moves along the drag.</summary>
    public UIRect? hand;
    /// <summary>Where the press lands, shown while the hand is "down".</summary>
    public SceneObject? pressMark;
    public Vector2 from = new(0, -120);
    public Vector2 to = new(60, -520);
    /// <summary>Seconds of one loop: a rest, the press, the drag, the release.</summary>
    public float period = 2.4f;

    [Transient] private double started;
    [Transient] private bool done;

    public bool IsShowing => !done && SceneObject.ActiveSelf;

    protected override void OnFirstFrame()
    {
        var all = LevelManager.AllLevels;
        bool first = all.Count > 0 && all[0] != null && all[0].scene == SceneObject.Engine!.Scenes.ActiveSceneName;
        if (!first) { Hide(); return; }
        started = Time.RealTimeSinceStartup;
        EventManager.StartListening(Events.INPUT_POINTER_DOWN, SceneObject, Hide);
    }

    protected override void OnDestroy() => EventManager.StopListening(Events.INPUT_POINTER_DOWN, Hide);

    public void Hide()
    {
        done = true;
        SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (done || !Alive(hand)) return;
        float t = (float)((Time.RealTimeSinceStartup - started) % period) / period;
        // 0-0.2 rest above, 0.2-0.3 press, 0.3-0.8 drag, 0.8-1 lift
        Vector2 at;
        float scale = 1f;
        bool down = false;
        if (t < 0.2f) at = from + new Vector2(0, 60);
        else if (t < 0.3f) { at = Vector2.Lerp(from + new Vector2(0, 60), from, (t - 0.2f) / 0.1f); scale = 0.9f; down = t > 0.27f; }
        else if (t < 0.8f) { float k = Smooth((t - 0.3f) / 0.5f); at = Vector2.Lerp(from, to, k); scale = 0.9f; down = true; }
        else at = to + new Vector2(0, 60 * (t - 0.8f) / 0.2f);
        hand!.anchoredPosition = at;
        hand.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (SceneObject.Alive(pressMark)) pressMark!.SetActive(down);
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);
}
