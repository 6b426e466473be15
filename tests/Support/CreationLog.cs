using Arcburst.Platform.Core;

namespace Arcburst.Tests.Support;

/// <summary>What was made when, shared by every copy of a template (so instances write to one log).</summary>
public sealed class CreationLog : ISharedAsset
{
    public List<(string Name, double Time)> Items { get; } = new();

    public int Count(string name) => Items.Count(i => i.Name == name);

    public double TimeOf(string name) => Items.First(i => i.Name == name).Time;
}
