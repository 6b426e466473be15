/*
 * Describes ten tween components as data, so that one set of tests can run against them all
 * through ITwoStateTween. Where turns a condition on the table into theory rows of names, and
 * Named turns a name back into its entry inside the test. Create then builds an object with target
 * and member and wraps it in a TweenSubject, which reads progress and callback lists through the
 * same entry. The flags have to agree with the public fields a member really has, because Field
 * throws on an unknown name.
 */
using System.Numerics;
using System.Reflection;
using Arcburst.Game.Tweens;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;
using Arcburst.Platform.Tweening;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tests.Tweens;

/// <summary>
/// How to test one member of the family through the shared contract: its target, how a scalar s in [0, 1]
/// becomes the member's value and is read back from the target, and the variation points it is expected to have.
/// Every target starts at s = 0.5, so a start-up application is visible.
/// </summary>
public sealed class TweenRig
{
    public required string Name { get; init; }
    public required Type Member { get; init; }
    public required Action<SceneObject> AddTarget { get; init; }
    public required Func<float, object> Value { get; init; }
    /// <summary>
    /// Has to undo Value: position maps s = 0.2 to X = 2 and reads 2 / 10 = 0.2 back.
    /// </summary>
    public required Func<SceneObject, float> Read { get; init; }

    /// <summary>
    /// Which changes switch an inactive object on when activeWhenIn is set: with EnteringOnly In
    /// does and Out does not, with the EveryChange kinds both do.
    /// </summary>
    public TweenActivation Activation { get; init; }
    /// <summary>
    /// AtCreation shows its start value as soon as Create returns; the other two wait for the first
    /// frame, and FirstFrameUnlessRequested drops it if State was written before.
    /// </summary>
    public TweenStartUp StartUp { get; init; }
    public bool HasTimeMode { get; init; } = true;
    public bool HasTriggerOut { get; init; }
    public bool HasDestroy { get; init; } = true;
    public bool HasDisactive { get; init; } = true;
    /// <summary>
    /// Whether completing an in transition writes State back to true, which shows only when
    /// something set State to false on the way.
    /// </summary>
    public bool SetsState { get; init; } = true;
    /// <summary>onOutComplete runs before the object is switched off.</summary>
    public bool OutListBeforeOff { get; init; } = true;

    public override string ToString() => Name;

    /// <summary>
    /// Lies between the out value 0 and the in value 1, so a target nobody has written to can be
    /// told from one at either end.
    /// </summary>
    public const float Sentinel = 0.5f;
    private const string Property = "_Glow";

    /// <summary>
    /// TweenMPB's AddTarget writes no start value; its Read falls back to Sentinel until the
    /// property is set. TweenColor is read by its red channel alone, so the other channels are not
    /// compared.
    /// </summary>
    public static readonly IReadOnlyList<TweenRig> All =
    [
        new()
        {
            Name = nameof(TweenAlpha), Member = typeof(TweenAlpha),
            AddTarget = o => o.AddComponent<CanvasGroup>().alpha = Sentinel,
            Value = s => s, Read = o => o.GetComponent<CanvasGroup>()!.alpha,
            Activation = TweenActivation.EnteringOnly, StartUp = TweenStartUp.FirstFrame,
            HasTriggerOut = true, OutListBeforeOff = false,
        },
        new()
        {
            Name = nameof(TweenAudioPitch), Member = typeof(TweenAudioPitch),
            AddTarget = o => o.AddComponent<AudioSource>().pitch = Sentinel,
            Value = s => s, Read = o => o.GetComponent<AudioSource>()!.pitch,
            Activation = TweenActivation.EveryChange, StartUp = TweenStartUp.FirstFrameUnlessRequested,
        },
        new()
        {
            Name = nameof(TweenAudioVolume), Member = typeof(TweenAudioVolume),
            AddTarget = o => o.AddComponent<AudioSource>().volume = Sentinel,
            Value = s => s, Read = o => o.GetComponent<AudioSource>()!.volume,
            Activation = TweenActivation.EveryChange, StartUp = TweenStartUp.FirstFrameUnlessRequested,
        },
        new()
        {
            Name = nameof(TweenColor), Member = typeof(TweenColor),
            AddTarget = o => o.AddComponent<Image>().color = new Color(Sentinel, 0, 0, 1),
            Value = s => new Color(s, 1 - s, s, 1), Read = o => o.GetComponent<Image>()!.color.r,
            Activation = TweenActivation.EveryChangeAfterState, StartUp = TweenStartUp.FirstFrame,
            OutListBeforeOff = false,
        },
        new()
        {
            Name = nameof(TweenPosition), Member = typeof(TweenPosition),
            AddTarget = o => o.Transform.LocalPosition = new Vector3(10 * Sentinel, 0, 0),
            Value = s => new Vector3(10 * s, 0, 0), Read = o => o.Transform.LocalPosition.X / 10,
            Activation = TweenActivation.EveryChange, StartUp = TweenStartUp.FirstFrameUnlessRequested,
            HasTriggerOut = true,
        },
        new()
        {
            Name = nameof(TweenRotation), Member = typeof(TweenRotation),
            AddTarget = o => o.Transform.LocalEulerAngles = new Vector3(0, 90 * Sentinel, 0),
            Value = s => new Vector3(0, 90 * s, 0), Read = o => o.Transform.LocalEulerAngles.Y / 90,
            Activation = TweenActivation.None, StartUp = TweenStartUp.FirstFrame,
            HasDestroy = false, HasDisactive = false, SetsState = false,
        },
        new()
        {
            Name = nameof(TweenScale), Member = typeof(TweenScale),
            AddTarget = o => o.Transform.LocalScale = new Vector3(Sentinel),
            Value = s => new Vector3(s), Read = o => o.Transform.LocalScale.X,
            Activation = TweenActivation.EnteringOnly, StartUp = TweenStartUp.AtCreation,
            HasTriggerOut = true, SetsState = false,
        },
        new()
        {
            Name = nameof(TweenMPB), Member = typeof(TweenMPB),
            AddTarget = o => o.AddComponent<MeshRenderer>(),
            Value = s => new Vector4(s, 0, 0, 0), Read = o => o.GetComponent<MeshRenderer>()!.ResolveFloat(Property, Sentinel),
            Activation = TweenActivation.EveryChange, StartUp = TweenStartUp.FirstFrameUnlessRequested,
            HasTriggerOut = true,
        },
        new()
        {
            Name = nameof(TweenOutlineWidth), Member = typeof(TweenOutlineWidth),
            AddTarget = o => o.AddComponent<Outline>().width = Sentinel,
            Value = s => s, Read = o => o.GetComponent<Outline>()!.width,
            Activation = TweenActivation.EveryChange, StartUp = TweenStartUp.FirstFrameUnlessRequested,
            HasTimeMode = false, HasTriggerOut = true, HasDestroy = false,
        },
        new()
        {
            Name = nameof(TweenPPVWeight), Member = typeof(TweenPPVWeight),
            AddTarget = o => o.AddComponent<PostProcessVolume>().weight = Sentinel,
            Value = s => s, Read = o => o.GetComponent<PostProcessVolume>()!.weight,
            Activation = TweenActivation.EveryChange, StartUp = TweenStartUp.FirstFrameUnlessRequested,
        },
    ];

    /// <summary>
    /// Single throws on a missing or repeated name, so names have to stay unique.
    /// </summary>
    public static TweenRig Named(string name) => All.Single(r => r.Name == name);

    public static TheoryData<string> Where(Func<TweenRig, bool> test)
    {
        var data = new TheoryData<string>();
        foreach (var r in All.Where(test)) data.Add(r.Name);
        return data;
    }

    /// <summary>
    /// An object with the target and the member. Fields default to in = 1, out = 0, half a second each way,
    /// linear, start out, game time; <paramref name="fields"/> overrides them by name before the member is created.
    /// </summary>
    public TweenSubject Create(Dictionary<string, object>? fields = null)
    {
        var o = new SceneObject(Name);
        AddTarget(o);
        // Activator makes a loose instance; the generic AddComponent would attach it with no
        // chance to set fields first.
        var member = (Component)Activator.CreateInstance(Member)!;
        var all = new Dictionary<string, object>
        {
            ["valueIn"] = Value(1f),
            ["valueOut"] = Value(0f),
            ["timeIn"] = 0.5f,
            ["timeOut"] = 0.5f,
            ["easeIn"] = Ease.Linear,
            ["easeOut"] = Ease.Linear,
            ["startState"] = false,
        };
        // Guarded because Field would throw for TweenOutlineWidth, the one entry without a time
        // mode.
        if (HasTimeMode) all["ignoreTimeScale"] = false;
        if (Member == typeof(TweenMPB)) all["valueName"] = Property;
        // Runs after the defaults, so a caller's entry replaces the one of the same name, and one
        // without a default, such as delayIn, is added.
        foreach (var (k, v) in fields ?? new()) all[k] = v;
        foreach (var (k, v) in all) Field(k).SetValue(member, v);
        o.AddComponent(member);
        // The subject adds its listeners here, after AddComponent, so a completion raised while
        // the member is being attached is not counted.
        return new TweenSubject(o, member, this);
    }

    /// <summary>
    /// Also finds the callback lists for TweenSubject. Throwing on an unknown name makes a misspelt
    /// override fail its test instead of leaving a default in place.
    /// </summary>
    public FieldInfo Field(string name) =>
        Member.GetField(name, BindingFlags.Public | BindingFlags.Instance) ?? throw new ArgumentException($"{Name} has no field {name}");
}
