namespace Arcburst.Tools.ContentFuzz;

/// <summary>One shipped content file: its path under content/ ('/' separated), its kind and its bytes.</summary>
public sealed record ShippedFile(string Path, FileKind Kind, byte[] Bytes);
