/*
 * Shows one of two materials according to a boolean state, with no transition in between. State,
 * In, Out and Switch reach SetMaterial only when the state changes, while ForceSetState assigns
 * the material regardless. The first frame applies startState over any state written before it.
 */
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Tweens;

/// <summary>Swaps the material of the object's mesh renderer between two materials, at once; nothing is animated.</summary>
public sealed class TweenMaterial : Behaviour, ITwoStateTween
{
    public Material? valueIn;
    public Material? valueOut;
    public bool startState = true;
    [Transient] private MeshRenderer? renderer;
    public bool state;

    private MeshRenderer? Renderer
    {
        get
        {
            if (!Alive(renderer)) renderer = GetComponent<MeshRenderer>();
            return renderer;
        }
    }

    public bool State
    {
        get => state;
        set
        {
            if (value == state) return;
            state = value;
            SetMaterial(value);
        }
    }

    public void In()
    {
        if (!state) State = true;
    }

    public void Out()
    {
        if (state) State = false;
    }

    /// <summary>Sets the state and its material, even when already there.</summary>
    public void ForceSetState(bool state)
    {
        this.state = state;
        SetMaterial(state);
    }

    public void ForceIn()
    {
        // Takes the opposite state first so that In passes its guard; the out material is assigned
        // and then replaced within the same call.
        ForceSetState(false);
        In();
    }

    public void ForceOut()
    {
        ForceSetState(true);
        Out();
    }

    public void Switch() => State = !state;

    private void SetMaterial(bool inState)
    {
        var r = Renderer;
        // Without a mesh renderer the state still changes.
        if (r != null) r.material = inState ? valueIn : valueOut;
    }

    protected override void OnFirstFrame()
    {
        state = startState;
        SetMaterial(startState);
    }
}
