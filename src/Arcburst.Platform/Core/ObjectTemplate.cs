namespace Arcburst.Platform.Core;

/// <summary>A stored object tree; instantiating it copies the tree with references remapped to the copies.</summary>
public sealed class ObjectTemplate : ISharedAsset
{
    public string Name { get; }
    /// <summary>The inert prototype: never active, never updated.</summary>
    public SceneObject Root { get; }

    public ObjectTemplate(string name, SceneObject root)
    {
        if (root.Engine != null) throw new ArgumentException("a template holds an inert prototype, not a live object", nameof(root));
        Name = name;
        Root = root;
    }

    public override string ToString() => $"template '{Name}'";
}

