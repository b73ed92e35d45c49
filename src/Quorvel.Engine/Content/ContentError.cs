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
    // One line each whatever the content held: control characters are shown as \u escapes.
    public string File { get; init; } = ContentNames.Escape(File);
    public string Where { get; init; } = ContentNames.Escape(Where);
    public string Message { get; init; } = ContentNames.Escape(Message);

    public override string ToString() => Where.Length == 0 ? $"{File}: {Message}" : $"{File}: {Where}: {Message}";
}
