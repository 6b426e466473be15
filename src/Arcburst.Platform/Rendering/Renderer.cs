using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>Anything the 3D pass draws; each renderer keeps its own property overrides.</summary>
public abstract class Renderer : Behaviour
{
    public bool castShadows = true;
    public bool receiveShadows = true;

    private PropertyBlock? overrides;

    /// <summary>Copies this renderer's current overrides into <paramref name="block"/> (emptying it first).</summary>
    public void GetPropertyBlock(PropertyBlock block) => block.CopyFrom(overrides);

    /// <summary>Replaces this renderer's overrides by a copy of <paramref name="block"/>; null or empty removes them.</summary>
    public void SetPropertyBlock(PropertyBlock? block)
    {
        if (block == null || block.IsEmpty) { overrides = null; return; }
        (overrides ??= new PropertyBlock()).CopyFrom(block);
    }

    public bool HasPropertyBlock => overrides != null;

    /// <summary>The "_Color" override if there is one, else <paramref name="authored"/>.</summary>
    public Color ResolveColor(Color authored) =>
        overrides != null && overrides.TryGetColor(PropertyBlock.ColorProperty, out var c) ? c : authored;

    /// <summary>The "_Emission" override if there is one, else <paramref name="authored"/>.</summary>
    public Color ResolveEmission(Color authored) =>
        overrides != null && overrides.TryGetColor(PropertyBlock.EmissionProperty, out var c) ? c : authored;

    /// <summary>A float override, else <paramref name="authored"/>.</summary>
    public float ResolveFloat(string name, float authored) =>
        overrides != null && overrides.TryGetFloat(name, out var v) ? v : authored;
}
