namespace Arcburst.Platform.Content;

/// <summary>
/// The order in which content lists a type's public fields (the field list of an unknown-field error, and which
/// of two equally near names it suggests). Reflection lists a base class's fields after all of the derived
/// class's; a type whose fields interleave with its base's names them here. Fields left unnamed follow in
/// reflection order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class FieldOrderAttribute(string names) : Attribute
{
    /// <summary>The field names, separated by spaces.</summary>
    public string Names { get; } = names;
}
