using System.Globalization;
using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Core;

/// <summary>
/// The engine's event bus: named events with listeners, small data attached to names, senders.
/// Lives as long as its engine (scene loads do not touch it); each engine has its own.
/// </summary>
public static class EventManager
{
    private const string DataGroupConflict = " Event name is already in use with DataGroup.";

    // each engine has its own bus; code that runs outside any engine gets its thread's own
    private sealed class State
    {
        public Dictionary<string, EventListenerList> eventDictionary = new();
        public readonly Dictionary<string, AnyValue> sender = new();
        public Dictionary<string, bool> paused = new();
        public readonly Dictionary<string, AnyValue> storage = new();
        public readonly Dictionary<string, AnyValue[]> storage2 = new();
        public readonly Dictionary<string, DataGroup[]> storage3 = new();
        public readonly Dictionary<string, Action> callBacks = new();
        /// <summary>Names of <see cref="eventDictionary"/> in order of first registration (filtered emission walks them).</summary>
        public List<string> registrationOrder = new();
    }

    private static readonly EngineLocal<State> Buses = new(static () => new State());
    [ThreadStatic] private static State? withoutEngine;

    private static State Bus
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            return engine != null ? Buses.Of(engine) : withoutEngine ??= new State();
        }
    }

    // ------------------------------------------------------------------ registration

    /// <summary>Appends a listener to the event's list, creating the list (unpaused) on the first registration.</summary>
    public static void StartListening(string eventName, Action callBack, string callBackID = "")
    {
        if (!Bus.eventDictionary.TryGetValue(eventName, out var list))
        {
            list = new EventListenerList();
            Bus.eventDictionary.Add(eventName, list);
            Bus.registrationOrder.Add(eventName);
            Bus.paused[eventName] = false;
        }
        list.Add(callBack);
        // a reused id is the caller's mistake: Add throws, after the listener was appended
        if (callBackID.Length > 0) Bus.callBacks.Add(IdKey(eventName, callBackID), callBack);
    }

    /// <summary>
    /// Registers under the plain name and under a name qualified by the target's name, tag and layer,
    /// so that a filtered emission can reach it.
    /// </summary>
    public static void StartListening(string eventName, SceneObject? target, Action callBack, string callBackID = "")
    {
        if (!SceneObject.Alive(target))
        {
            Log.Error($"StartListening '{eventName}': the target is not a valid scene object; nothing registered");
            return;
        }
        StartListening(eventName, callBack, "");
        if (callBackID.Length > 0) Bus.callBacks.Add(IdKey(eventName, callBackID), callBack);
        StartListening(QualifiedName(eventName, target!), callBack, "");
        if (callBackID.Length > 0) Bus.callBacks.Add(IdKey(eventName, callBackID) + "_EXTRA", callBack);
    }

    /// <summary>Removes the listeners registered under that id (and its target-qualified twin) from the plain name's list.</summary>
    public static void StopListening(string eventName, string callBackID)
    {
        if (!Bus.eventDictionary.TryGetValue(eventName, out var list) || callBackID.Length == 0) return;
        string key = IdKey(eventName, callBackID);
        if (Bus.callBacks.TryGetValue(key, out var a)) list.RemoveAll(a);
        if (Bus.callBacks.TryGetValue(key + "_EXTRA", out var b)) list.RemoveAll(b);
    }

    /// <summary>Removes every addition of a listener bound to the same method of the same object.</summary>
    public static void StopListening(string eventName, Action callBack)
    {
        if (Bus.eventDictionary.TryGetValue(eventName, out var list)) list.RemoveAll(callBack);
    }

    /// <summary>Empties every list and unregisters every name; the pause flags go with the names.</summary>
    public static void StopAll()
    {
        // a delayed emission still holding a list then runs nothing
        var bus = Bus;
        foreach (var list in bus.eventDictionary.Values) list.Clear();
        bus.eventDictionary = new();
        bus.registrationOrder = new();
        bus.paused = new();
    }

    // ------------------------------------------------------------------ emission

    /// <summary>Runs the event's listeners now, in order, unless the name is Bus.paused or unregistered.</summary>
    public static void EmitEvent(string eventName)
    {
        if (isPaused(eventName)) return;
        Bus.eventDictionary[eventName].Invoke();
    }

    public static void EmitEvent(string eventName, AnyValue sender)
    {
        if (isPaused(eventName)) return;
        Bus.sender[eventName] = sender;
        EmitEvent(eventName);
    }

    /// <summary>
    /// Runs the listeners after <paramref name="delay"/> seconds of real time, on the main thread at the
    /// next frame; below one millisecond they run now. The pause flag counts at emission only.
    /// </summary>
    public static void EmitEvent(string eventName, float delay)
    {
        if (isPaused(eventName) || !Bus.eventDictionary.TryGetValue(eventName, out var list)) return;
        long milliseconds = delay <= 0 ? 0 : (long)(delay * 1000.0);
        if (milliseconds == 0)
        {
            list.Invoke();
            return;
        }
        // the list looked up now is the one that runs, whatever happens to the name meanwhile;
        // waiting the delay itself (not the whole milliseconds) never runs it early
        Engine.Current.ScheduleRealTime(delay, list.Invoke);
    }

    public static void EmitEvent(string eventName, float delay, AnyValue sender)
    {
        if (isPaused(eventName)) return;
        Bus.sender[eventName] = sender;
        EmitEvent(eventName, delay);
    }

    /// <summary>
    /// Emits every target-qualified registration of names beginning with <paramref name="eventName"/>
    /// whose target matches all clauses of <paramref name="filter"/> ("name:Crate*;tag:Prop;layer:8").
    /// An empty filter matches every registered name that contains "_" and has that prefix.
    /// </summary>
    public static void EmitEvent(string eventName, string filter, float delay, AnyValue sender)
    {
        if (!sender.IsNone) Bus.sender[eventName] = sender;

        SFilter? nameRule = null, tagRule = null, layerRule = null;
        int clauses = 0;
        foreach (var clause in filter.Split(';'))
        {
            var pieces = clause.Split(':');
            switch (pieces[0])
            {
                case "name": Record(ref nameRule, clause, pieces); clauses++; break;
                case "tag": Record(ref tagRule, clause, pieces); clauses++; break;
                case "layer": Record(ref layerRule, clause, pieces); clauses++; break;
            }
        }

        // a listener may register names meanwhile; the walk covers the names known now
        var names = Bus.registrationOrder;
        int count = names.Count;
        for (int i = 0; i < count; i++)
        {
            string registered = names[i];
            if (!registered.Contains('_') || !registered.StartsWith(eventName, StringComparison.Ordinal)) continue;
            ExtractTarget(registered, out string name, out string tag, out string layer);
            int matches = 0;
            if (nameRule.HasValue && name.Length > 0 && FilterIsValidated(name, nameRule.Value)) matches++;
            if (tagRule.HasValue && tag.Length > 0 && FilterIsValidated(tag, tagRule.Value)) matches++;
            if (layerRule.HasValue && layer.Length > 0 && FilterIsValidated(layer, layerRule.Value)) matches++;
            if (matches == clauses) EmitEvent(registered, delay);
        }
    }

    /// <summary><see cref="SetData(string, AnyValue)"/> always, then <see cref="EmitEvent(string, float)"/>.</summary>
    public static void EmitEventData(string eventName, AnyValue data, float delay = 0f)
    {
        SetData(eventName, data);
        EmitEvent(eventName, delay);
    }

    /// <summary>Whether a target text satisfies one filter clause; the first rule that applies decides.</summary>
    public static bool FilterIsValidated(string value, SFilter rules)
    {
        if (rules.exact) return value == rules.value;
        if (rules.contains) return value.Contains(rules.value, StringComparison.Ordinal);
        if (rules.starts) return value.StartsWith(rules.value, StringComparison.Ordinal);
        if (rules.ends) return value.EndsWith(rules.value, StringComparison.Ordinal);
        return false; // a star only inside the pattern matches nothing
    }

    private static void Record(ref SFilter? slot, string clause, string[] pieces)
    {
        if (pieces.Length < 2)
            throw new ArgumentException($"filter clause '{clause}' has no pattern (expected '{pieces[0]}:PATTERN')");
        if (slot.HasValue)
            throw new ArgumentException($"filter clause '{clause}': the filter already has a '{pieces[0]}' clause");
        slot = SFilter.FromPattern(pieces[1]);
    }

    private static string QualifiedName(string eventName, SceneObject target) =>
        eventName + "__##name##" + target.Name + "##__##tag##" + target.Tag
        + "##__##layer##" + target.Layer.ToString(CultureInfo.InvariantCulture) + "##";

    /// <summary>Reads the name, tag and layer back out of a target-qualified name (empty where absent).</summary>
    private static void ExtractTarget(string registered, out string name, out string tag, out string layer)
    {
        name = tag = layer = "";
        foreach (var piece in registered.Split('_'))
        {
            if (piece.Contains("##name##", StringComparison.Ordinal)) name = Strip(piece, "##name##");
            if (piece.Contains("##tag##", StringComparison.Ordinal)) tag = Strip(piece, "##tag##");
            if (piece.Contains("##layer##", StringComparison.Ordinal)) layer = Strip(piece, "##layer##");
        }
    }

    private static string Strip(string piece, string marker) =>
        piece.Replace(marker, "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal);

    private static string IdKey(string eventName, string callBackID) => eventName + "_" + callBackID;

    // ------------------------------------------------------------------ queries and pause flags

    public static bool IsListening() => Bus.eventDictionary.Count > 0;

    public static bool EventExists(string eventName) => Bus.eventDictionary.ContainsKey(eventName);

    /// <summary>The name's flag; a name that was never registered counts as Bus.paused.</summary>
    public static bool isPaused(string eventName) => !Bus.paused.TryGetValue(eventName, out bool p) || p;

    public static void PauseListening() => SetPaused(true);
    public static void RestartListening() => SetPaused(false);
    public static void PauseListening(string eventName) => SetPaused(eventName, true);
    public static void RestartListening(string eventName) => SetPaused(eventName, false);

    /// <summary>Sets every existing flag; creates none.</summary>
    public static void SetPaused(bool value)
    {
        foreach (var name in Bus.registrationOrder) Bus.paused[name] = value;
    }

    /// <summary>Sets the name's flag if it has one; an unregistered name stays Bus.paused.</summary>
    public static void SetPaused(string eventName, bool value)
    {
        if (Bus.paused.ContainsKey(eventName)) Bus.paused[eventName] = value;
    }

    /// <summary>Number of listeners on the event's list (0 for an unregistered name).</summary>
    internal static int ListenerCount(string eventName) =>
        Bus.eventDictionary.TryGetValue(eventName, out var list) ? list.Count : 0;

    // ------------------------------------------------------------------ data and senders

    public static void SetData(string eventName, AnyValue data) => Bus.storage[eventName] = data;
    public static void SetData(string eventName, int data) => Bus.storage[eventName] = AnyValue.From(data);
    public static void SetData(string eventName, float data) => Bus.storage[eventName] = AnyValue.From(data);
    public static void SetData(string eventName, bool data) => Bus.storage[eventName] = AnyValue.From(data);
    public static void SetData(string eventName, string? data) => Bus.storage[eventName] = AnyValue.From(data);
    public static void SetData(string eventName, SceneObject? data) => Bus.storage[eventName] = AnyValue.From(data);
    public static void SetData(string eventName, Vector2 data) => Bus.storage[eventName] = AnyValue.From(data);

    /// <summary>The value stored under the name, or nothing.</summary>
    public static AnyValue GetData(string eventName) =>
        Bus.storage.TryGetValue(eventName, out var value) ? value : AnyValue.None;

    public static AnyValue GetSender(string eventName) =>
        Bus.sender.TryGetValue(eventName, out var value) ? value : AnyValue.None;

    /// <summary>Null if absent or nothing is stored; a stored value of another type throws.</summary>
    public static SceneObject? GetSceneObject(string eventName) =>
        Bus.storage.TryGetValue(eventName, out var value) ? value.AsSceneObject() : null;

    /// <summary>0 if absent; a stored nothing or another type throws.</summary>
    public static int GetInt(string eventName) =>
        Bus.storage.TryGetValue(eventName, out var value) ? value.AsInt() : 0;

    public static float GetFloat(string eventName) =>
        Bus.storage.TryGetValue(eventName, out var value) ? value.AsFloat() : 0f;

    public static bool GetBool(string eventName) =>
        Bus.storage.TryGetValue(eventName, out var value) && value.AsBool();

    /// <summary>Zero if absent; a stored nothing or another type throws.</summary>
    public static Vector2 GetVector2(string eventName) =>
        Bus.storage.TryGetValue(eventName, out var value) ? value.AsVector2() : Vector2.Zero;

    /// <summary>The empty text if absent, null if nothing is stored; another type throws.</summary>
    public static string? GetString(string eventName) =>
        Bus.storage.TryGetValue(eventName, out var value) ? value.AsString() : "";

    /// <summary>Stores a data group, unless the name already holds an indexed one.</summary>
    public static void SetDataGroup(string eventName, params AnyValue[] data)
    {
        if (Bus.storage3.ContainsKey(eventName))
        {
            Log.Warning(eventName + DataGroupConflict);
            return;
        }
        Bus.storage2[eventName] = data;
    }

    /// <summary>A new array of entries (with empty ids) for the stored group, or null.</summary>
    public static DataGroup[]? GetDataGroup(string eventName)
    {
        if (!Bus.storage2.TryGetValue(eventName, out var values)) return null;
        var groups = new DataGroup[values.Length];
        for (int i = 0; i < values.Length; i++) groups[i] = new DataGroup(values[i], "");
        return groups;
    }

    /// <summary>Stores an indexed data group, unless the name already holds a plain one.</summary>
    public static void SetIndexedDataGroup(string eventName, params DataGroup[] data)
    {
        if (Bus.storage2.ContainsKey(eventName))
        {
            Log.Warning(eventName + DataGroupConflict);
            return;
        }
        Bus.storage3[eventName] = data;
    }

    public static IndexedDataGroup GetIndexedDataGroup(string eventName) =>
        new(Bus.storage3.TryGetValue(eventName, out var data) ? data : null);

    /// <summary>Forgets the plain data and the senders (groups stay).</summary>
    public static void ClearData()
    {
        Bus.storage.Clear();
        Bus.sender.Clear();
    }

    /// <summary>Forgets the name's data and groups.</summary>
    public static void Dispose(string eventName)
    {
        Bus.storage.Remove(eventName);
        Bus.storage2.Remove(eventName);
        Bus.storage3.Remove(eventName);
    }

    public static void DisposeAll()
    {
        Bus.storage.Clear();
        Bus.storage2.Clear();
        Bus.storage3.Clear();
        Bus.sender.Clear();
    }
}
