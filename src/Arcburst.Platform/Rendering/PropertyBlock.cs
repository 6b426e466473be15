using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>
/// Per-renderer overrides of material properties by name ("_Color", "_Emission", ...). A renderer keeps
/// its own copy: reading copies the renderer's overrides into a block, setting replaces them with a copy.
/// </summary>
public sealed class PropertyBlock
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_Emission";

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public bool IsEmpty => floats.Count == 0 && colors.Count == 0;

    public void SetFloat(string name, float value) => floats[name] = value;
    public void SetColor(string name, Color value) => colors[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : default;
    public bool HasFloat(string name) => floats.ContainsKey(name);
    public bool HasColor(string name) => colors.ContainsKey(name);
    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);
    public bool TryGetColor(string name, out Color value) => colors.TryGetValue(name, out value);

    public void Clear()
    {
        floats.Clear();
        colors.Clear();
    }

    /// <summary>Makes this block an exact copy of <paramref name="other"/> (null empties it).</summary>
    public void CopyFrom(PropertyBlock? other)
    {
        if (ReferenceEquals(other, this)) return;
        Clear();
        if (other == null) return;
        foreach (var (k, v) in other.floats) floats[k] = v;
        foreach (var (k, v) in other.colors) colors[k] = v;
    }
}
