namespace Quorvel.Engine.Analytics;

/// <summary>A profile as it was when it was sent.</summary>
public sealed record UserProfileSnapshot(string? Id, IReadOnlyList<ProfileAttribute> Attributes)
{
    public ProfileAttribute? Find(string name)
    {
        foreach (var a in Attributes)
            if (a.Name == name) return a;
        return null;
    }

    public double? Number(string name) => Find(name)?.Number;

    public string? Text(string name) => Find(name)?.Text;
}
