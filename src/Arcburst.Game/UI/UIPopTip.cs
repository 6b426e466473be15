using System.Numerics;
using Arcburst.Game.Tweens;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>
/// A stack of short messages. Messages wait in a queue and leave it one at a time, <see cref="addTime"/>
/// apart; each arrival pushes the labels on screen one slot further along <see cref="stepInfos"/>. A label
/// pushed into the last slot, or one that stayed its slot's time, is retired. Labels are pooled.
/// </summary>
public sealed class UIPopTip : Behaviour, IContentChecked
{
    /// <summary>One queued message: its kind and a value whose named properties ("text", "level") the label reads.</summary>
    public sealed class Info
    {
        public PopTipType type;
        public object? value;
    }

    /// <summary>One slot of the path a label takes.</summary>
    public sealed class StepInfo
    {
        public float alpha;
        public float scale;
        public Vector2 offset;
        public float stayTime;
    }

    public float addTime;
    /// <summary>Not read: each slot has its own stay time.</summary>
    public float stayTime;
    /// <summary>Duration of every move from one slot to the next, and of the fade-away.</summary>
    public float timeStep;
    /// <summary>The slots, from the entry slot 0 to the last; at least two.</summary>
    public List<StepInfo> stepInfos = new();
    public ObjectTemplate? popTipItemTemplate;
    [Transient] public float addTimer;
    [Transient] public UIRect? uiRect;
    [Transient] public Queue<Info> infos = new();
    [Transient] public List<UIPopTipItem> activeItems = new();
    [Transient] public Queue<UIPopTipItem> idleItems = new();

    [Transient] private bool reportedBrokenTemplate;

    protected override void OnCreate() => uiRect = GetComponent<UIRect>();

    public void CheckContent(ContentCheck check)
    {
        if (stepInfos.Count < 2) check.Error(nameof(stepInfos), "a tip needs at least two slots: the entry slot and one to move to");
        if (popTipItemTemplate == null) { check.Error(nameof(popTipItemTemplate), "the label template is missing"); return; }
        var root = popTipItemTemplate.Root;
        if (root.GetComponent<UIPopTipItem>() == null || root.GetComponent<TweenAlpha>() == null
            || root.GetComponent<TweenScale>() == null || root.GetComponent<TweenPosition>() == null)
            check.Error(nameof(popTipItemTemplate), $"the label template '{popTipItemTemplate.Name}' needs a UIPopTipItem, a TweenAlpha, a TweenScale and a TweenPosition on its root");
    }

    public void Add(PopTipType type, object? value) => infos.Enqueue(new Info { type = type, value = value });

    /// <summary>Queues a plain text (also bound from content, e.g. a button's callback).</summary>
    public void AddPureText(string text) => Add(PopTipType.PureText, new Dictionary<string, object?> { ["text"] = text });

    /// <summary>Removes every label of the stack at once and every waiting message; idle labels stay for reuse.</summary>
    public void Clear()
    {
        var engine = SceneObject.Engine!;
        foreach (var item in activeItems)
        {
            if (!Alive(item)) continue;
            item.isActive = false;
            // off now, so they are gone from this frame's picture; removal itself is at the end of the frame
            item.SceneObject.SetActive(false);
            engine.Destroy(item.SceneObject);
        }
        activeItems.Clear();
        infos.Clear();
    }

    protected override void OnUpdate()
    {
        if (infos.Count == 0) return;
        addTimer += Time.DeltaTime;
        if (addTimer < addTime) return;
        addTimer = 0;
        var info = infos.Dequeue();
        if (stepInfos.Count < 2)
        {
            Log.Warning($"{this} needs at least two stepInfos; a message is dropped");
            return;
        }
        var item = TakeItem();
        if (item == null) return;

        item.audioIn?.Play();
        item.SetMessage(info.value, info.type);
        item.ResetToFirstStep();
        item.isActive = true;
        activeItems.Add(item);
        foreach (var active in activeItems) active.Advance();

        var oldest = activeItems[0];
        if (oldest.step == stepInfos.Count - 1)
        {
            // it keeps the look of the last slot
            activeItems.RemoveAt(0);
            oldest.isActive = false;
            idleItems.Enqueue(oldest);
        }
    }

    /// <summary>Takes a label out of the stack after its stay time, for reuse.</summary>
    internal void Retire(UIPopTipItem item)
    {
        activeItems.Remove(item);
        idleItems.Enqueue(item);
    }

    private UIPopTipItem? TakeItem()
    {
        while (idleItems.Count > 0)
        {
            var idle = idleItems.Dequeue();
            if (Alive(idle)) return idle;
        }
        if (popTipItemTemplate == null)
        {
            if (!reportedBrokenTemplate) Log.Error($"{this} has no popTipItemTemplate; its messages are dropped");
            reportedBrokenTemplate = true;
            return null;
        }
        var engine = SceneObject.Engine!;
        var made = engine.Instantiate(popTipItemTemplate, parent: Transform);
        var item = made.GetComponent<UIPopTipItem>();
        if (item == null)
        {
            if (!reportedBrokenTemplate) Log.Error($"the template '{popTipItemTemplate.Name}' of {this} has no UIPopTipItem; its messages are dropped");
            reportedBrokenTemplate = true;
            engine.Destroy(made);
        }
        return item;
    }
}
