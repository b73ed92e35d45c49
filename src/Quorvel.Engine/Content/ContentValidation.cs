namespace Quorvel.Engine.Content;

/// <summary>The outcome of checking a content folder: the files checked and every problem found.</summary>
public sealed record ContentValidation(IReadOnlyList<string> Files, IReadOnlyList<ContentError> Errors)
{
    public bool IsValid => Errors.Count == 0;
}
