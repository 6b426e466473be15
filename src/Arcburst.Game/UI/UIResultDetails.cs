using System.Collections;
using Arcburst.Game.Audio;
using Arcburst.Game.Levels;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>
/// What a result page says about this level: on the success page the stars the win earned, coming in one
/// by one with a sound each; on the failure page why the level was lost; on the ending page how many
/// levels were cleared. Bound to the page's showing.
/// </summary>
public sealed class UIResultDetails : Behaviour
{
    /// <summary>The stars, in order; each grows in when earned.</summary>
    public List<Graphic> stars = new();
    public Color starOnColor = new(1f, 0.82f, 0.29f);
    public Color starOffColor = new(0.1f, 0.14f, 0.2f, 0.8f);
    public float starInterval = 0.35f;
    public AudioData? starSound;
    /// <summary>The failure page's reason line.</summary>
    public Text? reason;
    public string hostageTerm = "failed.hostage";
    public string budgetTerm = "failed.bombs";
    /// <summary>The ending page's count line ({0} cleared of {1}).</summary>
    public Text? summary;
    public string summaryTerm = "end.summary";

    [Transient] private int shownStars;

    /// <summary>Stars drawn in so far (the success page).</summary>
    public int ShownStars => shownStars;

    public void ShowStars()
    {
        var ui = UIGame.instance;
        int earned = Alive(ui) ? ui!.LastStars : 0;
        shownStars = 0;
        foreach (var star in stars)
        {
            if (!Alive(star)) continue;
            star.color = starOffColor;
            star.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        StopAllRoutines();
        StartRoutine(nameof(StarsIn), StarsIn(earned));
    }

    private IEnumerator StarsIn(int earned)
    {
        for (int i = 0; i < stars.Count && i < earned; i++)
        {
            yield return new WaitRealSeconds(starInterval);
            var star = stars[i];
            if (!Alive(star)) continue;
            star.color = starOnColor;
            shownStars = i + 1;
            starSound?.Play();
            // a quick pop: large, then back to its size
            for (float t = 0; t < 0.2f; t += Time.UnscaledDeltaTime)
            {
                float k = 1f + 0.5f * (1f - t / 0.2f);
                star.Transform.LocalScale = new System.Numerics.Vector3(k, k, 1f);
                yield return null;
            }
            star.Transform.LocalScale = System.Numerics.Vector3.One;
        }
    }

    public void ShowReason()
    {
        if (!Alive(reason)) return;
        var ui = UIGame.instance;
        reason!.term = Alive(ui) && ui!.LostByHostage ? hostageTerm : budgetTerm;
    }

    public void ShowSummary()
    {
        if (!Alive(summary)) return;
        summary!.term = "";
        summary.text = TextUtils.Format(summaryTerm, LevelProgress.ClearedCount(), LevelManager.AllLevels.Count);
    }
}
