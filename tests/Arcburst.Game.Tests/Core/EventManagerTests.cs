/*
 * Pins how the static event bus registers, emits, pauses, delays, filters and forgets. A typical
 * test registers recorders made by Record, emits names through EventManager, steps engine.Frame
 * when a delay is pending, and compares Calls with the expected order. Because the bus is static,
 * its state would carry over from test to test; the constructor therefore makes a new Engine,
 * which empties it. BusProbe and DelayedAsker stand in where a listener or an emission must belong
 * to a real component, and LogCapture collects the warnings and errors the bus writes.
 */
using System.Numerics;
using Arcburst.Game.Core;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Core;

public sealed class EventManagerTests : IDisposable
{
    private const string Hit = "on_hit";

    private readonly Engine engine;
    private readonly LogCapture log = new();
    /// <summary>
    /// Labels in the order the listeners ran. It accumulates until a test clears it, so a later
    /// assertion may include the labels of earlier emissions.
    /// </summary>
    private readonly List<string> calls = new();
    /// <summary>
    /// The hot-path test counts here instead of adding to the list, because a growing list would
    /// itself allocate.
    /// </summary>
    private int hotCount;

    public EventManagerTests()
    {
        // a new engine also starts the bus clean
        engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
    }

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Each call makes a new closure, and two closures with the same label are not equal. A test
    /// that stops a listener, or adds it twice, must keep the delegate in a variable.
    /// </summary>
    private Action Record(string label) => () => calls.Add(label);

    private string Calls() => string.Join(",", calls);

    // ------------------------------------------------------------------ registration and emission

    [Fact]
    public void Unregistered_names_count_as_paused_and_emitting_them_does_nothing()
    {
        // The four overloads are tried on a name without listeners. The 60 frames add up to one
        // second, well past the 0.5 s delays, so a run left pending would have come due before the
        // assertions. The sender "me" is not stored either.
        EventManager.EmitEvent("nobody");
        EventManager.EmitEvent("nobody", 0.5f);
        EventManager.EmitEvent("nobody", AnyValue.From(3));
        EventManager.EmitEvent("nobody", 0.5f, AnyValue.From("me"));
        for (int i = 0; i < 60; i++) engine.Frame(1 / 60f);

        Assert.False(EventManager.IsListening());
        Assert.False(EventManager.EventExists("nobody"));
        Assert.True(EventManager.isPaused("nobody"));
        Assert.True(EventManager.GetSender("nobody").IsNone);
    }

    /// <summary>
    /// The bus keeps a list and not a set: adding a twice gives "a,b,a". A single StopListening
    /// removes both additions of a, not only the first, while the emptied or shortened list stays
    /// registered under its name.
    /// </summary>
    [Fact]
    public void Listeners_run_in_order_of_addition_and_a_double_registration_runs_twice_until_stopped()
    {
        var a = Record("a");
        EventManager.StartListening(Hit, a);
        EventManager.StartListening(Hit, Record("b"));
        EventManager.StartListening(Hit, a);
        Assert.True(EventManager.IsListening());
        Assert.False(EventManager.isPaused(Hit));

        EventManager.EmitEvent(Hit);
        Assert.Equal("a,b,a", Calls());

        calls.Clear();
        EventManager.StopListening(Hit, a);
        EventManager.EmitEvent(Hit);
        Assert.Equal("b", Calls());
        Assert.True(EventManager.EventExists(Hit)); // the name stays registered
    }

    /// <summary>
    /// A run works on the listeners present when it began: the first emission still calls
    /// "removed", although it was stopped a moment before, and does not yet call "late".
    /// </summary>
    [Fact]
    public void Changes_made_by_a_listener_take_effect_from_the_next_run()
    {
        var late = Record("late");
        var removed = Record("removed");
        bool added = false;
        EventManager.StartListening(Hit, () =>
        {
            calls.Add("first");
            // Without this flag the second emission would add "late" once more, and later runs
            // would call it repeatedly.
            if (added) return;
            added = true;
            EventManager.StartListening(Hit, late);
            EventManager.StopListening(Hit, removed);
        });
        EventManager.StartListening(Hit, removed);

        EventManager.EmitEvent(Hit);
        Assert.Equal("first,removed", Calls());

        calls.Clear();
        EventManager.EmitEvent(Hit);
        Assert.Equal("first,late", Calls());
    }

    /// <summary>
    /// A pause flag belongs to a registered name, so there is nothing to set before the first
    /// StartListening, and that registration starts unpaused. The four ways to pause are tried, by
    /// name and for all names.
    /// </summary>
    [Fact]
    public void Pausing_a_name_before_its_first_registration_has_no_effect()
    {
        EventManager.PauseListening(Hit);
        EventManager.SetPaused(Hit, true);
        EventManager.PauseListening();
        EventManager.SetPaused(true);

        EventManager.StartListening(Hit, Record("a"));

        Assert.False(EventManager.isPaused(Hit));
        EventManager.EmitEvent(Hit);
        Assert.Equal("a", Calls());
    }

    /// <summary>
    /// The calls without a name write the flag of the registered names and are no separate master
    /// switch. This shows when SetPaused("two", false) follows PauseListening(): "two" runs again
    /// while "one" stays paused.
    /// </summary>
    [Fact]
    public void Pause_flags_stop_emission_per_name_and_for_all_names()
    {
        EventManager.StartListening("one", Record("1"));
        EventManager.StartListening("two", Record("2"));
        void EmitBoth()
        {
            calls.Clear();
            EventManager.EmitEvent("one");
            EventManager.EmitEvent("two");
        }

        EventManager.PauseListening("one");
        EmitBoth();
        Assert.Equal("2", Calls());

        EventManager.RestartListening("one");
        EmitBoth();
        Assert.Equal("1,2", Calls());

        EventManager.PauseListening();
        EmitBoth();
        Assert.Equal("", Calls());

        EventManager.SetPaused("two", false);
        EmitBoth();
        Assert.Equal("2", Calls());

        EventManager.RestartListening();
        EmitBoth();
        Assert.Equal("1,2", Calls());

        EventManager.SetPaused(true);
        EmitBoth();
        Assert.Equal("", Calls());
        Assert.True(EventManager.isPaused("one") && EventManager.isPaused("two"));
    }

    // ------------------------------------------------------------------ delayed emission

    [Theory]
    [InlineData(0f)]
    [InlineData(0.0004f)]
    [InlineData(-1f)]
    public void Delays_below_a_millisecond_run_inside_the_call(float delay)
    {
        EventManager.StartListening(Hit, Record("a"));
        EventManager.EmitEvent(Hit, delay);
        Assert.Equal("a", Calls());

        // The extra frames show that no timer was left behind as well, which would run the
        // listener a second time.
        for (int i = 0; i < 10; i++) engine.Frame(1 / 60f);
        Assert.Equal("a", Calls()); // and only then
    }

    /// <summary>
    /// Time is counted over frames of 150 ms: after three, 450 ms have passed and nothing runs; the
    /// fourth reaches 600 ms, the first frame past 500. A time scale of 0 gives the same result, so
    /// a delayed event still arrives while game time stands still.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // game time stopped: the delay counts real time
    public void A_half_second_delay_runs_once_on_the_first_frame_after_500ms_of_real_time(float timeScale)
    {
        engine.Time.TimeScale = timeScale;
        EventManager.StartListening(Hit, Record("a"));

        EventManager.EmitEvent(Hit, 0.5f);
        Assert.Empty(calls);

        engine.Frame(0.15f);
        engine.Frame(0.15f);
        engine.Frame(0.15f); // 450 ms
        Assert.Empty(calls);

        engine.Frame(0.15f); // 600 ms
        Assert.Equal("a", Calls());

        // Three more seconds of frames prove that the timer fires once and does not repeat.
        for (int i = 0; i < 20; i++) engine.Frame(0.15f);
        Assert.Equal("a", Calls());
    }

    /// <summary>
    /// Due time decides the order, then the order of asking. At 250 ms only the 200 ms emission is
    /// due; at 500 ms both 400 ms ones run in the same frame, since two requests for one name are
    /// kept apart and not merged.
    /// </summary>
    [Fact]
    public void Pending_delayed_emissions_each_run_once_in_their_order()
    {
        EventManager.StartListening("late", Record("late"));
        EventManager.StartListening("early", Record("early"));
        EventManager.EmitEvent("late", 0.4f);
        EventManager.EmitEvent("early", 0.2f);
        EventManager.EmitEvent("late", 0.4f);

        engine.Frame(0.25f);
        Assert.Equal("early", Calls());
        engine.Frame(0.25f);
        Assert.Equal("early,late,late", Calls());
        engine.Frame(1f);
        Assert.Equal("early,late,late", Calls());
    }

    /// <summary>
    /// The flag is read when EmitEvent is called, not when the delay ends. "dropped" was paused at
    /// that moment, so nothing is scheduled and restarting it later brings nothing back; "kept" was
    /// open, so pausing it afterwards does not cancel its run.
    /// </summary>
    [Fact]
    public void The_pause_flag_counts_at_emission_only()
    {
        EventManager.StartListening("kept", Record("kept"));
        EventManager.StartListening("dropped", Record("dropped"));

        EventManager.PauseListening("dropped");
        EventManager.EmitEvent("dropped", 0.1f);
        EventManager.EmitEvent("kept", 0.1f);
        EventManager.RestartListening("dropped");
        EventManager.PauseListening("kept");

        engine.Frame(0.2f);
        engine.Frame(0.2f);
        Assert.Equal("kept", Calls());
    }

    /// <summary>
    /// The component asks from its own update in a frame of 500 ms, with a delay of 1 ms. Even so
    /// the run waits for the next frame, so a listener is not called in the middle of the frame
    /// that asked.
    /// </summary>
    [Fact]
    public void A_delayed_emission_never_runs_in_the_frame_that_asked_for_it()
    {
        EventManager.StartListening(Hit, Record("a"));
        var o = new SceneObject("Asker");
        var asker = o.AddComponent<DelayedAsker>();
        asker.delay = 0.001f;

        engine.Frame(0.5f); // asks during its update; the timer would already be due
        Assert.Empty(calls);
        engine.Frame(1 / 60f);
        Assert.Equal("a", Calls());
    }

    // ------------------------------------------------------------------ senders and data

    [Fact]
    public void Senders_are_stored_only_by_unpaused_emissions_except_the_filtered_one()
    {
        EventManager.StartListening(Hit, Record("a"));
        EventManager.StartListening("quiet", Record("q"));
        EventManager.PauseListening("quiet");

        // Unfiltered emissions leave a sender only where the name is open: "quiet" is paused, so
        // both of its emissions leave GetSender at None.
        EventManager.EmitEvent(Hit, AnyValue.From("first"));
        EventManager.EmitEvent("quiet", AnyValue.From("ignored"));
        EventManager.EmitEvent("quiet", 0f, AnyValue.From("ignored"));
        Assert.Equal("first", EventManager.GetSender(Hit).AsString());
        Assert.True(EventManager.GetSender("quiet").IsNone);

        EventManager.EmitEvent(Hit, 0f, AnyValue.From(7));
        Assert.Equal(7, EventManager.GetSender(Hit).AsInt());

        // The filtered overload stores the sender under the name it was given, even though that
        // name has no registration and the filter finds nothing to run. Calls therefore still
        // holds just the two runs of the plain emissions.
        EventManager.EmitEvent("unregistered", "name:*", 0f, AnyValue.From(true));
        Assert.True(EventManager.GetSender("unregistered").AsBool());
        Assert.Equal("a,a", Calls());
    }

    /// <summary>
    /// Reading a name that was not set is no error and gives a default, with "" for texts. A name
    /// that holds a stored None behaves differently: GetString then gives null, and the number
    /// getters throw.
    /// </summary>
    [Fact]
    public void Absent_names_read_as_their_defaults()
    {
        Assert.True(EventManager.GetData("absent").IsNone);
        Assert.Equal(0, EventManager.GetInt("absent"));
        Assert.Equal(0f, EventManager.GetFloat("absent"));
        Assert.False(EventManager.GetBool("absent"));
        Assert.Equal("", EventManager.GetString("absent"));
        Assert.Null(EventManager.GetSceneObject("absent"));
        Assert.Equal(Vector2.Zero, EventManager.GetVector2("absent"));
    }

    [Fact]
    public void Typed_getters_return_what_was_stored_and_the_last_value_wins()
    {
        var crate = new SceneObject("Crate");
        EventManager.SetData("i", 1);
        EventManager.SetData("i", 7);
        EventManager.SetData("f", 2.5f);
        EventManager.SetData("b", true);
        EventManager.SetData("s", "text");
        EventManager.SetData("o", crate);
        EventManager.SetData("v", new Vector2(1, -2));
        // Storing None is not the same as leaving the name absent: GetString gives null here, but
        // "" for an absent name.
        EventManager.SetData("n", AnyValue.None);

        Assert.Equal(7, EventManager.GetInt("i"));
        Assert.Equal(2.5f, EventManager.GetFloat("f"));
        Assert.True(EventManager.GetBool("b"));
        Assert.Equal("text", EventManager.GetString("s"));
        Assert.Same(crate, EventManager.GetSceneObject("o"));
        Assert.Equal(new Vector2(1, -2), EventManager.GetVector2("v"));
        Assert.Equal(new Vector2(1, -2), EventManager.GetData("v").AsVector2());
        Assert.Equal(AnyValueKind.Vector2, EventManager.GetData("v").Kind);
        // texts and scene objects may be nothing
        Assert.Null(EventManager.GetString("n"));
        Assert.Null(EventManager.GetSceneObject("n"));
        Assert.True(EventManager.GetData("n").IsNone);
    }

    /// <summary>
    /// Even a widening such as int to float is refused, so the writer and the reader of a name must
    /// agree on the exact type. The "none" rows show that a stored None fails for numbers, flags
    /// and vectors, where an absent name would give a default.
    /// </summary>
    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "bool")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("bool", "int")]
    [InlineData("string", "int")]
    [InlineData("string", "sceneobject")]
    [InlineData("sceneobject", "string")]
    [InlineData("vector", "float")]
    [InlineData("float", "vector")]
    [InlineData("none", "int")]
    [InlineData("none", "float")]
    [InlineData("none", "bool")]
    [InlineData("none", "vector")]
    public void Typed_getters_never_convert_between_types(string stored, string getter)
    {
        EventManager.SetData("x", Sample(stored));
        var e = Assert.Throws<InvalidCastException>(() => Read(getter, "x"));
        Assert.Contains("the stored value is", e.Message);
    }

    [Fact]
    public void A_mismatch_says_what_was_stored_and_what_was_asked()
    {
        EventManager.SetData("x", 2.5f);
        var e = Assert.Throws<InvalidCastException>(() => EventManager.GetInt("x"));
        Assert.Equal("the stored value is a float (2.5), not an integer", e.Message);
    }

    /// <summary>
    /// Each arm converts to AnyValue and keeps its own kind, so 3 and 3f are stored as different
    /// types. The samples are all some form of three, which leaves a refused conversion as the only
    /// reason to fail. "none" takes the last arm.
    /// </summary>
    private AnyValue Sample(string kind) => kind switch
    {
        "int" => 3,
        "float" => 3f,
        "bool" => true,
        "string" => "3",
        "sceneobject" => new SceneObject("Three"),
        "vector" => new Vector2(3, 3),
        _ => AnyValue.None,
    };

    /// <summary>
    /// "vector" takes the last arm. The result is boxed and ignored, since the caller only waits
    /// for the exception.
    /// </summary>
    private static object? Read(string getter, string name) => getter switch
    {
        "int" => EventManager.GetInt(name),
        "float" => EventManager.GetFloat(name),
        "bool" => EventManager.GetBool(name),
        "string" => EventManager.GetString(name),
        "sceneobject" => EventManager.GetSceneObject(name),
        _ => EventManager.GetVector2(name),
    };

    /// <summary>
    /// The data is stored before the listeners run, so a listener can read 4 while it is being
    /// called. On a paused name the listener is skipped but the value still changes to 5.
    /// </summary>
    [Fact]
    public void EmitEventData_stores_the_data_even_when_the_name_is_paused()
    {
        AnyValue seen = AnyValue.None;
        EventManager.StartListening(Hit, () => seen = EventManager.GetData(Hit));

        EventManager.EmitEventData(Hit, 4);
        Assert.Equal(4, seen.AsInt());

        EventManager.PauseListening(Hit);
        EventManager.EmitEventData(Hit, 5);
        Assert.Equal(4, seen.AsInt());
        Assert.Equal(5, EventManager.GetInt(Hit));
    }

    /// <summary>
    /// The three calls reach differently far. ClearData empties values and senders but keeps
    /// groups, Dispose(name) removes what is stored under one name whichever kind it is, and
    /// DisposeAll empties values, both kinds of group and senders. Fill runs before each stage, so
    /// that a stage does not pass on what the one before it removed.
    /// </summary>
    [Fact]
    public void ClearData_Dispose_and_DisposeAll_forget_what_they_name()
    {
        void Fill()
        {
            EventManager.SetData("a", 1);
            EventManager.SetData("b", 2);
            EventManager.SetDataGroup("g", 1, 2);
            EventManager.SetIndexedDataGroup("ig", new DataGroup(1, "one"));
            // An empty filter with a sender stores that sender under "u" without any listener
            // having to be registered.
            EventManager.EmitEvent("u", "", 0f, AnyValue.From("sender"));
        }

        Fill();
        EventManager.ClearData();
        Assert.True(EventManager.GetData("a").IsNone);
        Assert.True(EventManager.GetSender("u").IsNone);
        Assert.NotNull(EventManager.GetDataGroup("g")); // groups stay

        Fill();
        EventManager.Dispose("a");
        EventManager.Dispose("g");
        EventManager.Dispose("ig");
        Assert.True(EventManager.GetData("a").IsNone);
        Assert.Equal(2, EventManager.GetInt("b"));
        Assert.Null(EventManager.GetDataGroup("g"));
        Assert.True(EventManager.GetIndexedDataGroup("ig").IsEmpty());

        Fill();
        EventManager.DisposeAll();
        Assert.True(EventManager.GetData("b").IsNone);
        Assert.Null(EventManager.GetDataGroup("g"));
        Assert.Null(EventManager.GetIndexedDataGroup("ig").data);
        Assert.True(EventManager.GetSender("u").IsNone);
    }

    // ------------------------------------------------------------------ data groups

    [Fact]
    public void A_data_group_comes_back_as_fresh_entries_with_empty_ids()
    {
        Assert.Null(EventManager.GetDataGroup("g"));
        EventManager.SetDataGroup("g", 1, "two", 3f);

        var first = EventManager.GetDataGroup("g")!;
        Assert.Equal(3, first.Length);
        Assert.Equal(1, first[0].ToInt());
        Assert.Equal("two", first[1].ToString());
        Assert.Equal(3f, first[2].ToFloat());
        Assert.All(first, g => Assert.Equal("", g.id));

        // Overwriting a slot of the returned array leaves the stored group alone, because the next
        // GetDataGroup builds its entries anew.
        first[0] = new DataGroup(99, "changed");
        Assert.Equal(1, EventManager.GetDataGroup("g")![0].ToInt());
    }

    /// <summary>
    /// The two kinds share one set of names, and the first to take a name keeps it. The later call
    /// stores nothing and only logs, with the same wording in both directions, so a caller learns
    /// of the refusal from the log and not from an exception.
    /// </summary>
    [Fact]
    public void The_two_kinds_of_group_refuse_each_others_names_with_a_warning()
    {
        EventManager.SetIndexedDataGroup("taken", new DataGroup(1, "a"));
        EventManager.SetDataGroup("taken", 2);
        Assert.Null(EventManager.GetDataGroup("taken"));

        EventManager.SetDataGroup("plain", 3);
        EventManager.SetIndexedDataGroup("plain", new DataGroup(4, "b"));
        Assert.Null(EventManager.GetIndexedDataGroup("plain").data);

        Assert.Equal(
            new[] { "taken Event name is already in use with DataGroup.", "plain Event name is already in use with DataGroup." },
            log.At(LogLevel.Warning));
    }

    /// <summary>
    /// A lookup by id also leaves its find in objectData, which is None until the first lookup. Two
    /// entries carry the id "count", with 5 and 6, and the first one wins. GetObject reads None for
    /// that same id, so it cannot take the place of ToInt.
    /// </summary>
    [Fact]
    public void An_indexed_group_finds_the_first_entry_of_an_id_and_keeps_what_it_found()
    {
        var crate = new SceneObject("Crate");
        EventManager.SetIndexedDataGroup("ig",
            new DataGroup(5, "count"), new DataGroup(6, "count"), new DataGroup("hi", "word"),
            new DataGroup(crate, "crate"), new DataGroup(true, "flag"), new DataGroup(0.5f, "half"));

        var group = EventManager.GetIndexedDataGroup("ig");
        Assert.False(group.IsEmpty());
        Assert.True(group.objectData.IsNone);
        Assert.Equal(5, group.ToInt("count"));
        Assert.Equal(5, group.objectData.AsInt());
        Assert.Equal("hi", group.ToString("word"));
        Assert.Same(crate, group.ToSceneObject("crate"));
        Assert.True(group.ToBool("flag"));
        Assert.Equal(0.5f, group.ToFloat("half"));
        Assert.True(group.GetObject("count").IsNone);

        // a missing id finds nothing: fine for texts and objects, a failure for numbers
        Assert.Null(group.ToString("missing"));
        // After a miss objectData reads None, so a value found earlier is not mistaken for the
        // result of this lookup.
        Assert.True(group.objectData.IsNone);
        Assert.Null(group.ToSceneObject("missing"));
        Assert.Throws<InvalidCastException>(() => group.ToInt("missing"));
        // This id exists but holds the text "hi", so the failure comes from the type and not from
        // a missing entry.
        Assert.Throws<InvalidCastException>(() => group.ToFloat("word"));

        Assert.True(EventManager.GetIndexedDataGroup("absent").IsEmpty());
        Assert.True(new IndexedDataGroup(Array.Empty<DataGroup>()).IsEmpty());
    }

    /// <summary>
    /// None passes as null for texts and scene objects, which have a null to give; numbers and
    /// flags throw. A wrong type throws in every accessor tried, including ToString on an integer
    /// entry.
    /// </summary>
    [Fact]
    public void DataGroup_accessors_allow_nothing_only_for_texts_and_objects()
    {
        var nothing = new DataGroup(AnyValue.None, "n");
        Assert.Null(nothing.ToString());
        Assert.Null(nothing.ToSceneObject());
        Assert.Throws<InvalidCastException>(() => nothing.ToInt());
        Assert.Throws<InvalidCastException>(() => nothing.ToFloat());
        Assert.Throws<InvalidCastException>(() => nothing.ToBool());
        Assert.Throws<InvalidCastException>(() => new DataGroup(1).ToString());
        Assert.Throws<InvalidCastException>(() => new DataGroup("1").ToSceneObject());
    }

    // ------------------------------------------------------------------ ids, targets, filters

    [Fact]
    public void A_reused_callBackID_fails_after_the_listener_was_appended()
    {
        // The listener joins the list before its id is recorded, so the second call throws and yet
        // leaves a second addition behind. A caller that catches the exception still has the
        // listener run twice.
        var a = Record("a");
        EventManager.StartListening(Hit, a, "aim");
        Assert.Throws<ArgumentException>(() => EventManager.StartListening(Hit, a, "aim"));

        EventManager.EmitEvent(Hit);
        Assert.Equal("a,a", Calls());
    }

    /// <summary>
    /// The id leads to the delegate, and then all additions of that delegate go, including the one
    /// made without an id. An unknown id, an empty id and an unregistered name are quietly ignored.
    /// </summary>
    [Fact]
    public void StopListening_by_id_removes_every_addition_of_that_listener()
    {
        var a = Record("a");
        EventManager.StartListening(Hit, a, "aim");
        EventManager.StartListening(Hit, a);
        EventManager.StartListening(Hit, Record("b"), "other");

        EventManager.StopListening(Hit, "unknown");
        EventManager.StopListening(Hit, "");
        EventManager.StopListening("unregistered", "aim");
        EventManager.EmitEvent(Hit);
        Assert.Equal("a,a,b", Calls());

        calls.Clear();
        EventManager.StopListening(Hit, "aim");
        EventManager.EmitEvent(Hit);
        Assert.Equal("b", Calls());
    }

    [Fact]
    public void A_target_qualified_registration_names_the_target_and_its_id_leaves_the_qualified_list_alone()
    {
        var crate = new SceneObject("Crate") { Tag = "Prop", Layer = 3 };
        // The key joins the event name with the target's name, tag and layer, here Crate, Prop and
        // 3. Filters are matched against these parts, so a change of this layout changes what they
        // find.
        const string qualified = "on_hit__##name##Crate##__##tag##Prop##__##layer##3##";
        EventManager.StartListening(Hit, crate, Record("crate"), "c");

        Assert.True(EventManager.EventExists(Hit));
        Assert.True(EventManager.EventExists(qualified));
        Assert.False(EventManager.isPaused(qualified));

        // Registering with a target adds the listener under the plain name and under the qualified
        // one. The id belongs to the plain list alone: stopping by it silences Hit, but an
        // emission of the qualified name still runs the listener.
        EventManager.StopListening(Hit, "c");
        EventManager.EmitEvent(Hit);
        Assert.Empty(calls);
        EventManager.EmitEvent(qualified);
        Assert.Equal("crate", Calls());
    }

    /// <summary>
    /// A null target and a destroyed one are handled alike: one logged error each, no exception,
    /// and not even the plain name is registered.
    /// </summary>
    [Fact]
    public void A_target_qualified_registration_without_a_live_target_logs_and_registers_nothing()
    {
        var gone = new SceneObject("Gone");
        engine.Destroy(gone);
        // The destruction is carried through by this frame, so the object is really gone when it
        // is offered as a target.
        engine.Frame(1 / 60f);

        EventManager.StartListening(Hit, (SceneObject?)null, Record("a"));
        EventManager.StartListening(Hit, gone, Record("b"), "id");

        Assert.False(EventManager.IsListening());
        var errors = log.At(LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("not a valid scene object", e));
    }

    /// <summary>
    /// Sets up three targets for the filter tests: CrateA (Prop, 3), CrateB (Enemy, 3) and Barrel
    /// (Prop, 8). Each recorder sits in the shared plain list and in its own qualified list, which
    /// is why an emission that reaches both runs it twice.
    /// </summary>
    private void RegisterTargets()
    {
        // first registration also creates the plain name: it comes first in registration order
        EventManager.StartListening(Hit, new SceneObject("CrateA") { Tag = "Prop", Layer = 3 }, Record("A"));
        EventManager.StartListening(Hit, new SceneObject("CrateB") { Tag = "Enemy", Layer = 3 }, Record("B"));
        EventManager.StartListening(Hit, new SceneObject("Barrel") { Tag = "Prop", Layer = 8 }, Record("R"));
    }

    /// <summary>
    /// The clauses are joined by "and", in any order. "name:Crate*;tag:Prop" takes both crates by
    /// name and then drops CrateB for its tag. A clause on a target cannot match the plain name, so
    /// "name:*" gives A,B,R once, while a filter without a usable clause runs the plain list first
    /// and the three qualified lists after it.
    /// </summary>
    [Theory]
    [InlineData("name:Crate*;tag:Prop", "A")]
    [InlineData("tag:Prop;name:Crate*", "A")]
    [InlineData("name:*", "A,B,R")]
    [InlineData("name:*el", "R")]
    [InlineData("name:*rat*", "A,B")]
    [InlineData("name:Barrel", "R")]
    [InlineData("name:Barr", "")]
    [InlineData("name:C*A", "")] // a star only inside the pattern matches nothing
    [InlineData("layer:3", "A,B")]
    [InlineData("tag:Prop;layer:8", "R")]
    [InlineData("name:*;tag:Nobody", "")]
    [InlineData("", "A,B,R,A,B,R")] // no clause: the plain name too
    [InlineData("colour:red", "A,B,R,A,B,R")] // unknown kinds are ignored
    public void Filtered_emission_runs_the_registrations_whose_target_matches_every_clause(string filter, string expected)
    {
        RegisterTargets();
        EventManager.EmitEvent("on", filter, 0f, AnyValue.None);
        Assert.Equal(expected, Calls());
    }

    /// <summary>
    /// The filter picks CrateA and CrateB, but the second one's qualified name is paused at
    /// emission and is left out. The delay then holds for the rest: nothing at 300 ms, A at 600 ms.
    /// </summary>
    [Fact]
    public void Filtered_emission_applies_each_names_own_pause_flag_and_delay()
    {
        RegisterTargets();
        EventManager.PauseListening("on_hit__##name##CrateB##__##tag##Enemy##__##layer##3##");

        EventManager.EmitEvent(Hit, "name:Crate*", 0.5f, AnyValue.None);
        Assert.Empty(calls);
        engine.Frame(0.3f);
        Assert.Empty(calls);
        engine.Frame(0.3f);
        Assert.Equal("A", Calls());
    }

    /// <summary>
    /// The given name selects registered names by their beginning, so the bomb event stays silent,
    /// and the runs follow the order of registration. These events were registered without a
    /// target, so even "name:*" has nothing to match.
    /// </summary>
    [Fact]
    public void An_empty_filter_on_the_pointer_prefix_runs_all_three_pointer_events_and_a_real_filter_none()
    {
        EventManager.StartListening(Events.INPUT_POINTER_DOWN, Record("down"));
        EventManager.StartListening(Events.INPUT_POINTER_UP, Record("up"));
        EventManager.StartListening(Events.INPUT_POINTER_MOVE, Record("move"));
        EventManager.StartListening(Events.BOMB_EXPLODED, Record("bomb"));

        EventManager.EmitEvent("input_pointer", "", 0f, AnyValue.None);
        Assert.Equal("down,up,move", Calls());

        calls.Clear();
        EventManager.EmitEvent("input_pointer", "name:*", 0f, AnyValue.None);
        Assert.Empty(calls);
    }

    /// <summary>
    /// Two clauses of one kind, or a clause without a colon, throw before a listener has run. An
    /// unknown kind with a colon, such as "colour:red", is no such error and is only ignored.
    /// </summary>
    [Theory]
    [InlineData("name:A;name:B")]
    [InlineData("tag:x;layer:1;tag:y")]
    [InlineData("name")]
    [InlineData("layer:3;tag")]
    public void A_malformed_filter_is_a_caller_error(string filter)
    {
        RegisterTargets();
        Assert.Throws<ArgumentException>(() => EventManager.EmitEvent("on", filter, 0f, AnyValue.None));
        Assert.Empty(calls);
    }

    /// <summary>
    /// A star counts only at the ends of a pattern: behind the text it asks for a beginning, in
    /// front for an ending, on both sides for a part. "Cr*A" has its star inside, so it does not
    /// match "CrA".
    /// </summary>
    [Theory]
    [InlineData("Crate", "Crate", true)]
    [InlineData("CrateA", "Crate", false)]
    [InlineData("CrateA", "Crate*", true)]
    [InlineData("OldCrate", "Crate*", false)]
    [InlineData("OldCrate", "*Crate", true)]
    [InlineData("CrateA", "*Crate", false)]
    [InlineData("OldCrateA", "*Crate*", true)]
    [InlineData("Crate", "*", true)]
    [InlineData("CrA", "Cr*A", false)]
    public void FilterIsValidated_follows_the_first_rule_that_applies(string text, string pattern, bool valid)
    {
        Assert.Equal(valid, EventManager.FilterIsValidated(text, SFilter.FromPattern(pattern)));
    }

    /// <summary>
    /// The one star is both the first and the last character, so all three loose rules are set with
    /// nothing left to compare, which lets the pattern match any text.
    /// </summary>
    [Fact]
    public void A_star_alone_sets_starts_ends_and_contains_with_an_empty_value()
    {
        var rule = SFilter.FromPattern("*");
        Assert.Equal("", rule.value);
        Assert.True(rule.starts && rule.ends && rule.contains);
        Assert.False(rule.exact);
    }

    // ------------------------------------------------------------------ StopAll and owners

    [Fact]
    public void StopAll_unregisters_every_name_and_empties_pending_delayed_runs()
    {
        EventManager.StartListening(Hit, Record("a"));
        EventManager.StartListening("other", Record("o"));
        EventManager.EmitEvent(Hit, 0.2f);

        EventManager.StopAll();
        Assert.False(EventManager.IsListening());
        Assert.True(EventManager.isPaused(Hit));
        // The 0.2 s emission would be due in this frame, but StopAll has emptied it.
        engine.Frame(0.5f);
        Assert.Empty(calls);

        EventManager.StartListening(Hit, Record("b"));
        Assert.False(EventManager.isPaused(Hit));
        EventManager.EmitEvent(Hit);
        Assert.Equal("b", Calls());
    }

    /// <summary>
    /// Removing a component does not touch the bus at once: after the destruction the count is
    /// still 2. The next emission skips the dead owner's listener and drops it, which brings the
    /// count to 1. The plain recorder has no component as owner and stays.
    /// </summary>
    [Fact]
    public void Listeners_of_a_removed_component_are_skipped_and_dropped()
    {
        var probe = new SceneObject("Probe").AddComponent<BusProbe>();
        EventManager.StartListening(BusProbe.EventName, Record("plain"));
        EventManager.EmitEvent(BusProbe.EventName);
        Assert.Equal(1, probe.heard);

        engine.Destroy(probe.SceneObject);
        engine.Frame(1 / 60f);
        Assert.Equal(2, EventManager.ListenerCount(BusProbe.EventName));

        EventManager.EmitEvent(BusProbe.EventName);
        Assert.Equal(1, probe.heard);
        Assert.Equal("plain,plain", Calls());
        Assert.Equal(1, EventManager.ListenerCount(BusProbe.EventName));
    }

    /// <summary>
    /// BusProbe registers on creation and does not stop itself, so five loads would leave five
    /// listeners if the bus did not drop those of removed components.
    /// </summary>
    [Fact]
    public void After_each_scene_load_only_the_new_scenes_listeners_run_and_the_list_does_not_grow()
    {
        var seen = new List<BusProbe>();
        for (int load = 1; load <= 5; load++)
        {
            var prototype = SceneObject.CreatePrototype("Launcher");
            prototype.AddComponent<BusProbe>();
            engine.Scenes.LoadSceneNow(new SceneDefinition($"SC Level {load}", new[] { prototype }));
            engine.Frame(1 / 60f);

            var probe = engine.FindFirst<BusProbe>()!;
            Assert.DoesNotContain(probe, seen);
            seen.Add(probe);
            // The count is read before the emission, so the listener of the scene before has
            // already gone by the end of the load and its frame.
            Assert.Equal(1, EventManager.ListenerCount(BusProbe.EventName));

            EventManager.EmitEvent(BusProbe.EventName);
            Assert.Equal(1, probe.heard);
        }
        // One run each proves that no probe of an earlier scene heard a later emission.
        Assert.All(seen, p => Assert.Equal(1, p.heard));
    }

    /// <summary>
    /// Add only notes a pair; StartListening puts the noted pairs on the bus. StopListening() takes
    /// them off but keeps the three notes, so the group can be started again, whereas
    /// StopListening(Hit) also deletes the notes for that name and leaves only "other".
    /// </summary>
    [Fact]
    public void An_EventsGroup_registers_on_demand_and_undoes_all_or_one_name()
    {
        var a = Record("a");
        var b = Record("b");
        var group = new EventsGroup();
        group.Add(Hit, a);
        group.Add("other", b);
        group.Add(Hit, b);
        Assert.False(EventManager.IsListening());
        Assert.True(group.Contains(Hit));
        Assert.False(group.Contains("nope"));

        void EmitBoth()
        {
            calls.Clear();
            EventManager.EmitEvent(Hit);
            EventManager.EmitEvent("other");
        }

        group.StartListening();
        EmitBoth();
        Assert.Equal("a,b,b", Calls());

        group.StopListening();
        EmitBoth();
        Assert.Equal("", Calls());
        Assert.Equal(3, group.group.Count);

        group.StartListening();
        group.StopListening(Hit);
        EmitBoth();
        Assert.Equal("b", Calls());
        Assert.False(group.Contains(Hit));
        Assert.Equal(new[] { "other" }, group.group.Select(e => e.name));
    }

    /// <summary>
    /// Listeners, values, groups and senders vanish when another Engine is made, even if it is not
    /// kept. The first "a" in the final "a,b" was recorded before that; the last emission runs only
    /// b.
    /// </summary>
    [Fact]
    public void A_new_engine_starts_with_a_clean_bus()
    {
        EventManager.StartListening(Hit, Record("a"));
        EventManager.SetData(Hit, 3);
        EventManager.SetDataGroup("g", 1);
        EventManager.EmitEvent(Hit, AnyValue.From("sender"));

        _ = new Engine();

        Assert.False(EventManager.IsListening());
        Assert.True(EventManager.isPaused(Hit));
        Assert.True(EventManager.GetData(Hit).IsNone);
        Assert.Null(EventManager.GetDataGroup("g"));
        Assert.True(EventManager.GetSender(Hit).IsNone);
        EventManager.StartListening(Hit, Record("b"), "id"); // the id is free again
        EventManager.EmitEvent(Hit);
        Assert.Equal("a,b", Calls());
    }

    // ------------------------------------------------------------------ hot path

    private void CountHot() => hotCount++;

    /// <summary>
    /// Pointer movement may be emitted very often, so storing, emitting and both ways of reading
    /// must not allocate, and neither may an emission without listeners.
    /// </summary>
    [Fact]
    public void Emitting_and_storing_the_movement_allocates_nothing()
    {
        EventManager.StartListening(Events.INPUT_POINTER_MOVE, CountHot);
        EventManager.StartListening(Events.INPUT_POINTER_MOVE, CountHot);
        float sum = 0;
        void Loop(int n)
        {
            for (int i = 0; i < n; i++)
            {
                EventManager.SetData(Events.INPUT_POINTER_MOVE, new Vector2(i, -i));
                EventManager.EmitEvent(Events.INPUT_POINTER_MOVE);
                sum += EventManager.GetData(Events.INPUT_POINTER_MOVE).AsVector2().X;
                sum += EventManager.GetVector2(Events.INPUT_POINTER_MOVE).Y;
                EventManager.EmitEvent("nobody listens");
            }
        }

        // One-time costs of the first calls fall into this round and stay out of the measurement.
        Loop(100); // warm-up
        long allocated = Allocations.Steady(() => Loop(2_500));

        Assert.Equal(0, allocated);
        // CountHot is registered twice, so it counts two per round. The 10,100 rounds are the 100
        // of the warm-up and four passes of 2,500 made by Steady.
        Assert.Equal(2 * 10_100, hotCount);
        // Each round adds i and then -i, so the sum returns to exactly 0 if both getters read back
        // the vector just stored.
        Assert.Equal(0f, sum);
    }
}
