/*
 * Holds one integer, float, bool, text, scene object or 2D vector, or nothing, beside a kind tag,
 * which lets the event bus keep mixed data in one dictionary. Values enter through the From
 * overloads or the implicit conversions, which set the tag and fill the matching slot. The As
 * methods test the tag before they read that slot and throw InvalidCastException on a mismatch.
 * Equality, hashing and the printed text also go by the tag, and nothing changes after
 * construction.
 */
using System.Globalization;
using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Core;

/// <summary>
/// A dynamically typed value that remembers its run-time type. A struct, so storing a movement
/// vector on the event bus every frame boxes nothing.
/// </summary>
public readonly struct AnyValue : IEquatable<AnyValue>
{
    // numbers share the vector's storage (float in X), integers and booleans the int slot
    private readonly Vector2 vector;
    private readonly int integer;
    private readonly object? reference;

    public AnyValueKind Kind { get; }

    /// <summary>Nothing.</summary>
    public static AnyValue None => default;

    /// <summary>
    /// True for a default value too, because None is the first enum member and so is zero.
    /// </summary>
    public bool IsNone => Kind == AnyValueKind.None;

    /// <summary>
    /// Slots not passed stay at their defaults; equality compares every slot, so an unused one must
    /// never hold a stray value.
    /// </summary>
    private AnyValue(AnyValueKind kind, Vector2 vector = default, int integer = 0, object? reference = null)
    {
        Kind = kind;
        this.vector = vector;
        this.integer = integer;
        this.reference = reference;
    }

    public static AnyValue From(int value) => new(AnyValueKind.Int, integer: value);
    public static AnyValue From(float value) => new(AnyValueKind.Float, vector: new Vector2(value, 0));
    public static AnyValue From(bool value) => new(AnyValueKind.Bool, integer: value ? 1 : 0);
    /// <summary>A null text is nothing.</summary>
    public static AnyValue From(string? value) => value == null ? default : new(AnyValueKind.String, reference: value);
    /// <summary>A null object is nothing.</summary>
    public static AnyValue From(SceneObject? value) => value == null ? default : new(AnyValueKind.SceneObject, reference: value);
    public static AnyValue From(Vector2 value) => new(AnyValueKind.Vector2, vector: value);

    /// <summary>
    /// In EventManager.EmitEvent(name, 2) the number binds to the float delay overload, not to a
    /// sender; pass AnyValue.From(2) to send it.
    /// </summary>
    public static implicit operator AnyValue(int value) => From(value);
    public static implicit operator AnyValue(float value) => From(value);
    public static implicit operator AnyValue(bool value) => From(value);
    public static implicit operator AnyValue(string? value) => From(value);
    public static implicit operator AnyValue(SceneObject? value) => From(value);
    public static implicit operator AnyValue(Vector2 value) => From(value);

    // Integers, numbers, booleans and vectors must be present and of their own type; no conversions.

    public int AsInt() => Kind == AnyValueKind.Int ? integer : throw Mismatch("an integer");
    /// <summary>
    /// A stored integer does not widen: From(3).AsFloat() throws.
    /// </summary>
    public float AsFloat() => Kind == AnyValueKind.Float ? vector.X : throw Mismatch("a float");
    public bool AsBool() => Kind == AnyValueKind.Bool ? integer != 0 : throw Mismatch("a bool");
    public Vector2 AsVector2() => Kind == AnyValueKind.Vector2 ? vector : throw Mismatch("a 2D vector");

    // Texts and scene objects may be nothing.

    public string? AsString() => Kind switch
    {
        AnyValueKind.String => (string)reference!,
        AnyValueKind.None => null,
        _ => throw Mismatch("a text"),
    };

    /// <summary>
    /// Hands back the stored reference without checking that the object is still alive.
    /// </summary>
    public SceneObject? AsSceneObject() => Kind switch
    {
        AnyValueKind.SceneObject => (SceneObject)reference!,
        AnyValueKind.None => null,
        _ => throw Mismatch("a scene object"),
    };

    /// <summary>
    /// Only builds the exception; callers throw it, which lets it sit inside their conditional and
    /// switch expressions.
    /// </summary>
    private InvalidCastException Mismatch(string wanted) =>
        new($"the stored value is {Describe()}, not {wanted}");

    /// <summary>
    /// The last arm serves Vector2, so a new kind needs its own arm above it.
    /// </summary>
    private string Describe() => Kind switch
    {
        AnyValueKind.None => "nothing",
        AnyValueKind.Int => $"an integer ({integer})",
        AnyValueKind.Float => $"a float ({vector.X.ToString(CultureInfo.InvariantCulture)})",
        AnyValueKind.Bool => $"a bool ({integer != 0})",
        AnyValueKind.String => $"a text (\"{reference}\")",
        AnyValueKind.SceneObject => $"a scene object ('{((SceneObject)reference!).Name}')",
        _ => $"a 2D vector ({vector.X.ToString(CultureInfo.InvariantCulture)}, {vector.Y.ToString(CultureInfo.InvariantCulture)})",
    };

    /// <summary>
    /// The kind keeps From(true) and From(1) apart although both store integer 1; texts compare by
    /// content.
    /// </summary>
    public bool Equals(AnyValue other) =>
        Kind == other.Kind && vector == other.vector && integer == other.integer && Equals(reference, other.reference);

    public override bool Equals(object? obj) => obj is AnyValue other && Equals(other);
    /// <summary>
    /// Must combine no field that Equals ignores, or equal values could hash differently.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, vector, integer, reference);
    public static bool operator ==(AnyValue a, AnyValue b) => a.Equals(b);
    public static bool operator !=(AnyValue a, AnyValue b) => !a.Equals(b);

    public override string ToString() => Describe();
}
