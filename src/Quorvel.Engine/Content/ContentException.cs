/*
 * Carries a non-empty list of content problems as an exception, with a message built from that
 * same list before the constructor body checks its length.
 */
namespace Quorvel.Engine.Content;

/// <summary>Thrown when content fails to load; carries every problem found, not just the first.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(Describe(errors))
    {
        if (errors.Count == 0) throw new ArgumentException("A content exception needs at least one error.", nameof(errors));
        Errors = errors;
    }

    public ContentException(ContentError error) : this(new[] { error })
    {
    }

    /// <summary>
    /// This is the list the caller passed, so it must not change after the throw.
    /// </summary>
    public IReadOnlyList<ContentError> Errors { get; }

    private static string Describe(IReadOnlyList<ContentError> errors) =>
        errors.Count == 1 ? errors[0].ToString() : $"{errors.Count} content errors:{Environment.NewLine}" + string.Join(Environment.NewLine, errors);
}
