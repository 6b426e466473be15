namespace Arcburst.Tools.ContentFuzz;

/// <summary>A number in a binary file's structure: a size, a count, an offset or a format code.</summary>
public sealed record BinaryField(string Name, int Offset, int Width, bool BigEndian);
