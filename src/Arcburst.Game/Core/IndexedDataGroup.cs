using Arcburst.Platform.Core;

namespace Arcburst.Game.Core;

/// <summary>A view of an indexed data group: entries looked up by id.</summary>
public struct IndexedDataGroup
{
    public DataGroup[]? data;
    /// <summary>The value found by the last typed accessor.</summary>
    public AnyValue objectData;

    public IndexedDataGroup(DataGroup[]? data)
    {
        this.data = data;
        objectData = AnyValue.None;
    }

    /// <summary>The data of the first entry with that id, or nothing.</summary>
    public readonly AnyValue Find(string id)
    {
        if (data == null) return AnyValue.None;
        for (int i = 0; i < data.Length; i++)
            if (string.Equals(data[i].id, id, StringComparison.Ordinal)) return data[i].data;
        return AnyValue.None;
    }

    public SceneObject? ToSceneObject(string id) { objectData = Find(id); return objectData.AsSceneObject(); }
    public int ToInt(string id) { objectData = Find(id); return objectData.AsInt(); }
    public float ToFloat(string id) { objectData = Find(id); return objectData.AsFloat(); }
    public string? ToString(string id) { objectData = Find(id); return objectData.AsString(); }
    public bool ToBool(string id) { objectData = Find(id); return objectData.AsBool(); }

    /// <summary>Always nothing; kept for callers that expect it.</summary>
    public readonly AnyValue GetObject(string id) => AnyValue.None;

    public readonly bool IsEmpty() => data == null || data.Length == 0;
}
