/*
 * Forwards name and mask lookups to whichever layer table is current at the moment of the call,
 * caching nothing.
 */
namespace Arcburst.Platform.Core;

/// <summary>Name-to-layer lookups on the open project's table.</summary>
public static class Layers
{
    public static int NameToLayer(string name) => LayerTable.Current.NameToLayer(name);
    public static string? LayerToName(int layer) => LayerTable.Current.LayerToName(layer);
    public static int Mask(params string[] names) => LayerTable.Current.Mask(names);
}
