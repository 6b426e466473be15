/*
 * Shows a number and animates it through a list of keys, then destroys its own object. The caller
 * sets Point and then calls In, which plays the sound and starts the routine. For each pair of
 * neighbouring keys the routine loads start and end values into whichever of the three tweens the
 * object has, starts them together and waits out the first key's time.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Arcburst.Game.Audio;
using Arcburst.Game.Tweens;
using Arcburst.Platform.Core;
using Arcburst.Platform.Tweening;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>
/// A floating "+ n" marker: plays a sound, runs through its keys of opacity, size and position in real
/// time (so it finishes while the game is paused), then removes itself.
/// </summary>
public sealed class UIHudItem : Behaviour
{
    /// <summary>One key of the animation; its ease and time drive the move that starts at it.</summary>
    public sealed class StepInfo
    {
        public float alpha;
        public float scale;
        public Vector2 offset;
        public Ease ease = Ease.OutCubic;
        public float time;
    }

    public Text? text;
    public AudioData? audio;
    public List<StepInfo> stepInfos = new();
    [Transient] private int point;

    public int Point
    {
        get => point;
        set
        {
            // The number is kept even when there is no live label to write it on.
            point = value;
            if (Alive(text)) text!.text = "+ " + value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void In()
    {
        audio?.Play();
        StartRoutine(nameof(PlayAnimation), PlayAnimation());
    }

    public IEnumerator PlayAnimation()
    {
        var alpha = GetComponent<TweenAlpha>();
        var position = GetComponent<TweenPosition>();
        var scale = GetComponent<TweenScale>();
        // Each move needs two keys, so key times 0.2, 0.5 and 9 give two moves and about 0.7
        // seconds: the last key supplies only end values. With fewer than two keys the marker is
        // removed without moving.
        for (int i = 0; i + 1 < stepInfos.Count; i++)
        {
            var from = stepInfos[i];
            var to = stepInfos[i + 1];
            if (Alive(alpha))
            {
                alpha!.valueOut = from.alpha;
                alpha.valueIn = to.alpha;
                alpha.timeIn = from.time;
                alpha.easeIn = from.ease;
                // The previous move left this tween in, so it is put back to its out end, after
                // the new values are set, for In to run from the start.
                alpha.ForceSetState(false);
                alpha.In();
            }
            if (Alive(position))
            {
                position!.valueOut = new Vector3(from.offset, 0);
                position.valueIn = new Vector3(to.offset, 0);
                position.timeIn = from.time;
                position.easeIn = from.ease;
                position.ForceSetState(false);
                position.In();
            }
            if (Alive(scale))
            {
                scale!.valueOut = new Vector3(from.scale);
                scale.valueIn = new Vector3(to.scale);
                scale.timeIn = from.time;
                scale.easeIn = from.ease;
                scale.ForceSetState(false);
                scale.In();
            }
            yield return new WaitRealSeconds(from.time);
        }
        SceneObject.Engine!.Destroy(SceneObject);
    }
}
