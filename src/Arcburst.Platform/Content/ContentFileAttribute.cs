namespace Arcburst.Platform.Content;

/// <summary>
/// Marks a text field that names a file of a content folder (a texture, a font), so the content check
/// reports a name with no such file at the place it is written. An empty name names nothing.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentFileAttribute : Attribute
{
    /// <summary>The folder under the content root the name is looked up in.</summary>
    public string Folder { get; }
    /// <summary>
    /// Extensions the name leaves out, tried in order; the name is then a plain file name (no folders).
    /// None: the name is a path under the folder with its own extension.
    /// </summary>
    public string[] Extensions { get; }

    public ContentFileAttribute(string folder, params string[] extensions)
    {
        Folder = folder;
        Extensions = extensions;
    }
}
