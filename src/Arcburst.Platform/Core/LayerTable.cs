namespace Arcburst.Platform.Core;

/// <summary>Named physics layers (0 to 31) and which pairs of layers collide.</summary>
public sealed class LayerTable
{
    public const int Count = 32;
    private readonly string?[] names = new string?[Count];
    private readonly uint[] collides = new uint[Count];

    public LayerTable()
    {
        names[0] = "Default";
        names[5] = "UI";
        for (int i = 0; i < Count; i++) collides[i] = uint.MaxValue;
    }

    /// <summary>The table of the engine running on this thread (a default table when none runs).</summary>
    public static LayerTable Current => Engine.CurrentOrNull?.Layers ?? new LayerTable();

    public void SetName(int layer, string name) => names[layer] = name;

    public string? LayerToName(int layer) => layer is >= 0 and < Count ? names[layer] : null;

    /// <summary>The layer of that name, or -1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++) if (names[i] == name) return i;
        return -1;
    }

    public void SetCollision(int a, int b, bool collide)
    {
        if (collide) { collides[a] |= 1u << b; collides[b] |= 1u << a; }
        else { collides[a] &= ~(1u << b); collides[b] &= ~(1u << a); }
    }

    public bool Collide(int a, int b) => (collides[a] & (1u << b)) != 0;

    /// <summary>A mask of the named layers; an unknown name is a caller error.</summary>
    public int Mask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer < 0) throw new ArgumentException($"unknown layer '{n}'");
            mask |= 1 << layer;
        }
        return mask;
    }
}

