using System.Collections;
using Arcburst.Game.Audio;
using Arcburst.Platform.Core;

namespace Arcburst.Game.UI;

/// <summary>
/// One screen of the interface. Showing and hiding are timed steps that switch the page's object on and
/// off, play a sound and fire <see cref="onIn"/> or <see cref="onOut"/>; whatever moves or fades the page
/// (tweens on its children) is bound to those lists. The last call of <see cref="In"/> or <see cref="Out"/> wins.
/// </summary>
public sealed class UIPage : Behaviour
{
    public bool triggerInOnStart;
    public bool activeWhenIn;
    public bool disactiveWhenOut;
    public float delayDisactive = 1f;
    public float delayIn;
    public float delayOut;
    public AudioData? audioIn;
    public AudioData? audioOut;
    public CallbackList onIn = new();
    public CallbackList onOut = new();
    /// <summary>Wait in real time, for pages shown while the game is paused.</summary>
    public bool realTime;
    [Transient] private bool state;

    /// <summary>Writing stores the value at once, then shows (true) or hides (false) the page.</summary>
    public bool State
    {
        get => state;
        set
        {
            state = value;
            if (value) In();
            else Out();
        }
    }

    protected override void OnFirstFrame()
    {
        if (triggerInOnStart) onIn.Invoke();
    }

    public void In()
    {
        if (activeWhenIn) SceneObject.SetActive(true);
        StopAllRoutines();
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"page '{Name}' is switched off and has activeWhenIn off: it cannot be shown");
            return;
        }
        StartRoutine("In_Internal", In_Internal());
    }

    public void Out()
    {
        StopAllRoutines();
        // a page that is switched off is hidden already; its routines cannot run
        if (!SceneObject.ActiveInHierarchy) return;
        StartRoutine("Out_Internal", Out_Internal());
    }

    private IEnumerator In_Internal()
    {
        yield return Wait(delayIn);
        state = true;
        audioIn?.Play();
        onIn.Invoke();
    }

    private IEnumerator Out_Internal()
    {
        yield return Wait(delayOut);
        state = false;
        audioOut?.Play();
        // started before onOut fires, so a callback that shows the page again cancels it
        if (disactiveWhenOut) StartRoutine("Disactive", Disactive());
        onOut.Invoke();
    }

    private object Wait(float seconds) => realTime ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds);

    private IEnumerator Disactive()
    {
        yield return Wait(delayDisactive);
        SceneObject.SetActive(false);
    }
}
