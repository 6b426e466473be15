namespace Arcburst.Platform.Content;

/// <summary>
/// A component or data asset that checks its own authored values when content is read, so a value that
/// cannot work (a count below its minimum, say) is a located content error rather than a fault in play.
/// </summary>
public interface IContentChecked
{
    /// <summary>Reports every authored value that cannot work; runs once the file's fields and references are set.</summary>
    void CheckContent(ContentCheck check);
}
