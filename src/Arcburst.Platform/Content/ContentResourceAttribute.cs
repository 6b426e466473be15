namespace Arcburst.Platform.Content;

/// <summary>
/// Marks a component the game makes from the resource template of this name (a manager made on first
/// use): the content check requires <c>resources/NAME.yaml</c> to exist with this component on its root,
/// since play cannot go on without it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class ContentResourceAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
