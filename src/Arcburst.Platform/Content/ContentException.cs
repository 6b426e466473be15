namespace Arcburst.Platform.Content;

/// <summary>Content could not be used; every error found is listed.</summary>
public sealed class ContentException : Exception
{
    public IReadOnlyList<ContentError> Errors { get; }

    public ContentException(IReadOnlyList<ContentError> errors)
        : base(errors.Count == 1 ? errors[0].ToString() : $"{errors.Count} content errors, the first: {errors[0]}")
    {
        Errors = errors;
    }
}
