namespace Quorvel.Engine.Content;

/// <summary>
/// One problem found in a content file, printed compiler-style:
/// <c>content/scenes/a.scene.json: Room/Door (Door)._price: expected a whole number, got "ten"</c>.
/// </summary>
/// <param name="File">The file as shown to people: the content folder's name, then the content path.</param>
/// <param name="Where">Object path, component and field ("Room/Door (Door)._price"), or empty for the whole file.</param>
/// <param name="Message">What is wrong and what was expected.</param>
public sealed record ContentError(string File, string Where, string Message)
{
    public override string ToString() => Where.Length == 0 ? $"{File}: {Message}" : $"{File}: {Where}: {Message}";
}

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

    public IReadOnlyList<ContentError> Errors { get; }

    private static string Describe(IReadOnlyList<ContentError> errors) =>
        errors.Count == 1 ? errors[0].ToString() : $"{errors.Count} content errors:{Environment.NewLine}" + string.Join(Environment.NewLine, errors);
}
