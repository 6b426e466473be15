namespace Arcburst.Platform.Core;

/// <summary>
/// A static value that belongs to one engine: each engine keeps its own, reached through the engine that
/// is current on the calling thread. Lets the game keep its "one instance" names (<c>X.instance</c>) while
/// several engines run side by side on several threads.
/// </summary>
public sealed class EngineLocal<T>
{
    private readonly int slot = EngineLocalSlots.Next();
    private readonly Func<T>? create;

    /// <param name="create">Makes an engine's first value; without it the first value is <c>default</c>.</param>
    public EngineLocal(Func<T>? create = null) => this.create = create;

    /// <summary>The current engine's value; <c>default</c> when no engine is current and none is made.</summary>
    public T Value
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            return engine == null ? default! : Of(engine);
        }
        set => Holder(Engine.Current).Value = value;
    }

    /// <summary>That engine's value.</summary>
    public T Of(Engine engine) => Holder(engine).Value;

    private Box Holder(Engine engine)
    {
        var box = engine.LocalSlot(slot) as Box;
        if (box != null) return box;
        box = new Box { Value = create != null ? create() : default! };
        engine.SetLocalSlot(slot, box);
        return box;
    }

    // a reference holder, so setting a value type never boxes again
    private sealed class Box { public T Value = default!; }
}

