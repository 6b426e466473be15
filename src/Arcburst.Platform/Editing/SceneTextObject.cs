using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Editing;

/// <summary>One object of a scene file as it is written: its values and where its text is.</summary>
public sealed class SceneTextObject
{
    internal SceneTextObject(SceneText owner, YamlMappingNode map, SceneTextObject? parent, int index)
    {
        Owner = owner;
        Map = map;
        Parent = parent;
        Index = index;
    }

    internal YamlMappingNode Map { get; }
    internal SceneText Owner { get; }
    internal YamlSequenceNode? ChildList { get; set; }
    public SceneTextObject? Parent { get; }
    /// <summary>Place among the objects the file lists beside it (a template's own children are not counted).</summary>
    public int Index { get; }
    public string Name { get; internal set; } = "";
    public string? Template { get; internal set; }
    /// <summary>The position as written; zero when the file leaves it out.</summary>
    public Vector3 Position { get; internal set; }
    /// <summary>The rotation as written, in Euler degrees; zero when the file leaves it out.</summary>
    public Vector3 Rotation { get; internal set; }
    public bool HasPosition { get; internal set; }
    public bool HasRotation { get; internal set; }
    public List<SceneTextObject> Children { get; } = new();
    public int Line => (int)Map.Start.Line;
    public int Column => (int)Map.Start.Column;

    /// <summary>The indexes from the root down to this object: stable across edits that leave its siblings before it alone.</summary>
    public int[] IndexPath
    {
        get
        {
            var path = new List<int>();
            for (var o = this; o != null; o = o.Parent) path.Add(o.Index);
            path.Reverse();
            return path.ToArray();
        }
    }

    public override string ToString() => Parent == null ? Name : Parent + "/" + Name;
}
