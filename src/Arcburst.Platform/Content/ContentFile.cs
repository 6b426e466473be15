using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

/// <summary>One parsed YAML file and the errors found while reading it.</summary>
internal sealed class ContentFile
{
    public string DisplayPath { get; }
    public YamlNode? Root { get; }
    public List<ContentError> Errors { get; }

    private ContentFile(string displayPath, YamlNode? root, List<ContentError> errors)
    {
        DisplayPath = displayPath;
        Root = root;
        Errors = errors;
    }

    public static ContentFile Read(string fullPath, string displayPath)
    {
        var errors = new List<ContentError>();
        try
        {
            using var reader = new StreamReader(fullPath);
            var stream = new YamlStream();
            stream.Load(reader);
            if (stream.Documents.Count == 0)
            {
                errors.Add(new ContentError(displayPath, 1, 1, "the file is empty"));
                return new ContentFile(displayPath, null, errors);
            }
            if (stream.Documents.Count > 1)
                errors.Add(new ContentError(displayPath, (int)stream.Documents[1].RootNode.Start.Line, (int)stream.Documents[1].RootNode.Start.Column, "one document per file expected"));
            return new ContentFile(displayPath, stream.Documents[0].RootNode, errors);
        }
        catch (YamlException e)
        {
            string message = e.InnerException is { } inner && !string.IsNullOrEmpty(inner.Message) ? inner.Message : e.Message;
            errors.Add(new ContentError(displayPath, Math.Max(1, (int)e.Start.Line), Math.Max(1, (int)e.Start.Column), "not valid YAML: " + Trim(message)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentError(displayPath, 1, 1, "cannot read the file: " + e.Message));
        }
        return new ContentFile(displayPath, null, errors);
    }

    private static string Trim(string message)
    {
        // YamlDotNet prefixes its own position; ours comes first already
        int i = message.IndexOf("): ", StringComparison.Ordinal);
        return message.StartsWith("(Line:", StringComparison.Ordinal) && i > 0 ? message[(i + 3)..] : message;
    }

    public void Error(YamlNode node, string message) =>
        Errors.Add(new ContentError(DisplayPath, (int)node.Start.Line, (int)node.Start.Column, message));

    public void Error(Mark mark, string message) =>
        Errors.Add(new ContentError(DisplayPath, (int)mark.Line, (int)mark.Column, message));
}
