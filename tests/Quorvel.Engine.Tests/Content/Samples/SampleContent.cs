namespace Quorvel.Engine.Tests.Content.Samples;

/// <summary>Where the sample level's content folder is: beside this file in the repository.</summary>
internal static class SampleContent
{
    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Quorvel.sln")))
                    return Path.Combine(dir.FullName, "tests", "Quorvel.Engine.Tests", "Content", "Samples", "content");
            throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
        }
    }
}
