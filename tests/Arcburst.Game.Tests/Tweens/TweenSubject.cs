using Arcburst.Game.Tweens;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Tweens;

/// <summary>A member under test on its object, with its completion lists counted.</summary>
public sealed class TweenSubject
{
    public SceneObject Object { get; }
    public Component Component { get; }
    public ITwoStateTween Tween { get; }
    public TweenRig Rig { get; }
    public int InCompletions { get; private set; }
    public int OutCompletions { get; private set; }
    /// <summary>Whether the object was still on when each onOutComplete ran.</summary>
    public List<bool> ActiveAtOutComplete { get; } = new();
    /// <summary>The member's state as each onInComplete saw it.</summary>
    public List<bool> StateAtInComplete { get; } = new();

    public TweenSubject(SceneObject o, Component member, TweenRig rig)
    {
        Object = o;
        Component = member;
        Tween = (ITwoStateTween)member;
        Rig = rig;
        List("onInComplete").AddListener(() => { InCompletions++; StateAtInComplete.Add(Tween.State); });
        List("onOutComplete").AddListener(() => { OutCompletions++; ActiveAtOutComplete.Add(o.ActiveSelf); });
    }

    public float Value => Rig.Read(Object);

    private CallbackList List(string name) => (CallbackList)Rig.Field(name).GetValue(Component)!;
}
