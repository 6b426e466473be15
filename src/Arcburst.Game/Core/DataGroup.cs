using Arcburst.Platform.Core;

namespace Arcburst.Game.Core;

/// <summary>One entry of an indexed data group.</summary>
public struct DataGroup
{
    public AnyValue data;
    public string id;

    public DataGroup(AnyValue data, string id = "")
    {
        this.data = data;
        this.id = id;
    }

    public readonly SceneObject? ToSceneObject() => data.AsSceneObject();
    public readonly int ToInt() => data.AsInt();
    public readonly float ToFloat() => data.AsFloat();
    public readonly bool ToBool() => data.AsBool();

    /// <summary>The data as a text (null for nothing). Hides rather than overrides object.ToString,
    /// so that printing a group never throws on a value of another type.</summary>
    public readonly new string? ToString() => data.AsString();
}
