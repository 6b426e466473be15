/*
 * Pins down what content authors rely on in each tween member: the field names and their order,
 * the values of a fresh component, and the link between the time properties and fields. The tests
 * are driven by tables of types and work through reflection on instances made with
 * Activator.CreateInstance, without an engine or a scene. Order is compared with MemberTable.Names
 * and Defaults with the fields of a new instance. TweenMaterial has no timing fields, so it is
 * missing from Defaults and has its own test.
 */
using System.Numerics;
using System.Reflection;
using Arcburst.Game.Tweens;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Tweening;

namespace Arcburst.Game.Tests.Tweens;

/// <summary>The authored fields of every member: their names in the order content lists them, and what a fresh component holds.</summary>
public sealed class TweenFieldTests
{
    /// <summary>
    /// The run of names that the timed members share, in order. It has no space at either end, so
    /// each row adds its own; Split(' ') would turn a doubled space into an empty name and fail the
    /// comparison.
    /// </summary>
    private const string Timing = "valueIn valueOut timeIn timeOut easeIn easeOut delayIn delayOut startState";
    // the settable properties follow the fields
    private const string Timed = " TimeIn TimeOut State";

    /// <summary>
    /// The rows are written out because the members differ in order as well as in content:
    /// TweenAlpha has disactiveWhenOut before destroyWhenOut, TweenAudioPitch the other way round.
    /// state and State are two separate entries, the field and the property.
    /// </summary>
    public static TheoryData<Type, string> Order => new()
    {
        { typeof(TweenAlpha), Timing + " activeWhenIn disactiveWhenOut destroyWhenOut ignoreTimeScale triggerOutWhenInComplete onInComplete onOutComplete state State" },
        { typeof(TweenAudioPitch), Timing + " activeWhenIn destroyWhenOut disactiveWhenOut relative multiplier ignoreTimeScale onInComplete onOutComplete externalTimeIn externalTimeOut state" + Timed },
        { typeof(TweenAudioVolume), Timing + " activeWhenIn destroyWhenOut disactiveWhenOut relative multiplier ignoreTimeScale onInComplete onOutComplete externalTimeIn externalTimeOut state" + Timed },
        { typeof(TweenColor), Timing + " activeWhenIn destroyWhenOut disactiveWhenOut ignoreTimeScale onInComplete onOutComplete state State" },
        { typeof(TweenPosition), Timing + " activeWhenIn disactiveWhenOut destroyWhenOut x y z relative ignoreTimeScale triggerOutWhenInComplete onInComplete onOutComplete externalTimeIn externalTimeOut state" + Timed },
        { typeof(TweenRotation), Timing + " x y z relative ignoreTimeScale onInComplete onOutComplete externalTimeIn externalTimeOut state State" },
        { typeof(TweenScale), Timing + " x y z relative activeWhenIn disactiveWhenOut destroyWhenOut ignoreTimeScale triggerOutWhenInComplete onInComplete onOutComplete state State" },
        { typeof(TweenMaterial), "valueIn valueOut startState state State" },
        { typeof(TweenMPB), "valueType valueName " + Timing + " activeWhenIn destroyWhenOut disactiveWhenOut ignoreTimeScale triggerOutWhenInComplete onInComplete onOutComplete externalTimeIn externalTimeOut state" + Timed },
        { typeof(TweenOutlineWidth), Timing + " enableWhenIn disableWhenOut disactiveWhenOut triggerOutWhenInComplete onInComplete onOutComplete externalTimeIn externalTimeOut state" + Timed },
        { typeof(TweenPPVWeight), Timing + " activeWhenIn destroyWhenOut disactiveWhenOut relative multiplier ignoreTimeScale onInComplete onOutComplete externalTimeIn externalTimeOut state" + Timed },
    };

    /// <summary>
    /// Compares the two sequences position by position, so a missing, additional or moved name
    /// fails. A field added to a member has to be entered in its row at the place where it is
    /// listed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Order))]
    public void Content_lists_the_authored_fields_in_their_order(Type member, string names)
    {
        // the order an unknown-field error lists, though the shared fields are declared in the base class
        Assert.Equal(names.Split(' '), MemberTable.Names(member));
    }

    // in, out, time in, time out, start state, ignore time scale (null: the member has none)
    public static TheoryData<Type, object?, object?, float, float, bool, bool?> Defaults => new()
    {
        { typeof(TweenAlpha), 1f, 0f, 1f, 1f, true, true },
        { typeof(TweenAudioPitch), 2f, 1f, 0f, 0f, false, true },
        { typeof(TweenAudioVolume), 2f, 1f, 0f, 0f, false, true },
        { typeof(TweenColor), Color.White, new Color(0.5f, 0.5f, 0.5f, 1f), 1f, 1f, true, true },
        { typeof(TweenPosition), Vector3.Zero, Vector3.Zero, 0f, 0f, false, true },
        { typeof(TweenRotation), Vector3.Zero, Vector3.Zero, 0f, 0f, true, true },
        { typeof(TweenScale), new Vector3(1, 1, 0), Vector3.Zero, 0f, 0f, false, true },
        { typeof(TweenMPB), Vector4.Zero, Vector4.Zero, 0f, 0f, false, true },
        { typeof(TweenOutlineWidth), 1f, 0f, 0f, 0f, false, null },
        { typeof(TweenPPVWeight), 1f, 0f, 1f, 1f, false, true },
    };

    /// <summary>
    /// Each row gives only what differs between members. Eases of OutCubic and delays of 0 are
    /// expected of all and stand in the test body.
    /// </summary>
    [Theory]
    [MemberData(nameof(Defaults))]
    public void A_fresh_member_holds_its_defaults(Type member, object? valueIn, object? valueOut, float timeIn, float timeOut, bool startState, bool? ignoreTimeScale)
    {
        var m = Activator.CreateInstance(member)!;
        // Gives null when the member has no such field. That is how the null in the
        // TweenOutlineWidth row matches its lack of ignoreTimeScale; for a missing time, ease or
        // delay field the cast below throws instead.
        object? Get(string name) => member.GetField(name)?.GetValue(m);
        Assert.Equal((valueIn, valueOut), (Get("valueIn"), Get("valueOut")));
        Assert.Equal((timeIn, timeOut), ((float)Get("timeIn")!, (float)Get("timeOut")!));
        Assert.Equal((Ease.OutCubic, Ease.OutCubic), ((Ease)Get("easeIn")!, (Ease)Get("easeOut")!));
        Assert.Equal((0f, 0f), ((float)Get("delayIn")!, (float)Get("delayOut")!));
        Assert.Equal(startState, Get("startState"));
        Assert.Equal(ignoreTimeScale, Get("ignoreTimeScale"));
        // axes all on, the outline switches on and off by default, every other flag off
        foreach (var f in member.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(bool)))
        {
            // Goes through all public bool fields, so a new flag is expected to be off until it is
            // named here. For TweenOutlineWidth this means enableWhenIn and disableWhenOut on, and
            // disactiveWhenOut and triggerOutWhenInComplete off.
            bool expected = f.Name is "x" or "y" or "z" or "enableWhenIn" or "disableWhenOut"
                || (f.Name == "startState" && startState) || (f.Name == "ignoreTimeScale" && ignoreTimeScale == true);
            // One row checks many flags, so the message names the member and the field that
            // failed.
            Assert.True(expected == (bool)f.GetValue(m)!, $"{member.Name}.{f.Name}");
        }
    }

    [Fact]
    public void Material_and_property_block_defaults()
    {
        var material = new TweenMaterial();
        // state is still false although startState is true: the start state is applied by a frame,
        // and none has run here.
        Assert.Equal((null, null, true, false), (material.valueIn, material.valueOut, material.startState, material.state));
        var mpb = new TweenMPB();
        Assert.Equal((TweenMPB.ValueType.Float, ""), (mpb.valueType, mpb.valueName));
        // Fixes the numeric codes as well as the names, so inserting a kind before or between
        // these fails the test.
        Assert.Equal((0, 1, 2), ((int)TweenMPB.ValueType.Float, (int)TweenMPB.ValueType.Color, (int)TweenMPB.ValueType.Vector));
    }

    /// <summary>
    /// These six types are the ones whose rows in Order end with Timed. A type without the
    /// properties would fail at GetProperty, which returns null for it.
    /// </summary>
    [Theory]
    [InlineData(typeof(TweenAudioPitch))]
    [InlineData(typeof(TweenAudioVolume))]
    [InlineData(typeof(TweenMPB))]
    [InlineData(typeof(TweenOutlineWidth))]
    [InlineData(typeof(TweenPPVWeight))]
    [InlineData(typeof(TweenPosition))]
    public void TimeIn_and_TimeOut_read_and_write_the_time_fields(Type member)
    {
        var m = Activator.CreateInstance(member)!;
        // Two different numbers are used, so a property tied to the wrong field would be noticed.
        member.GetProperty("TimeIn")!.SetValue(m, 0.75f);
        member.GetProperty("TimeOut")!.SetValue(m, 1.25f);
        Assert.Equal((0.75f, 1.25f), ((float)member.GetField("timeIn")!.GetValue(m)!, (float)member.GetField("timeOut")!.GetValue(m)!));
        // Now the other direction: writing the field after the property shows that the getter
        // reads the field and does not return the 0.75 set earlier.
        member.GetField("timeIn")!.SetValue(m, 2f);
        Assert.Equal(2f, member.GetProperty("TimeIn")!.GetValue(m));
    }
}
