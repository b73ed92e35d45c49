/*
 * Locates the folder of game assets on disk and turns content paths into file paths inside it. The
 * environment variable, once set, decides alone; otherwise the search climbs from the program's
 * folder, then from the working directory. NotFoundReason reads the same variable again to word
 * the failure, and Resolve passes on the null of a failed search.
 */
namespace Quorvel.Rendering;

/// <summary>Finds the game's <c>content/</c> folder: $QUORVEL_CONTENT_DIR, else the nearest <c>content</c> above the program or the working directory.</summary>
public static class ContentFolder
{
    public const string EnvironmentVariable = "QUORVEL_CONTENT_DIR";

    public static string? Find()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        // A set variable does not fall back to the search: a folder without settings.json gives
        // null even when a content folder lies above the program.
        if (!string.IsNullOrEmpty(env)) return HasSettings(env) ? Path.GetFullPath(env) : null;
        return Above(AppContext.BaseDirectory) ?? Above(Directory.GetCurrentDirectory());
    }

    /// <summary>Why <see cref="Find"/> found nothing, naming where it looked.</summary>
    public static string NotFoundReason()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env))
            return Directory.Exists(env) ? $"${EnvironmentVariable} is '{env}', a folder without settings.json" : $"${EnvironmentVariable} is '{env}', which is not a folder";
        return $"no 'content' folder with fonts above '{AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)}' or '{Directory.GetCurrentDirectory()}'; run from the game's folder or set ${EnvironmentVariable}";
    }

    private static bool HasSettings(string folder)
    {
        try
        {
            return Directory.Exists(folder) && File.Exists(Path.Combine(folder, "settings.json"));
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string? Above(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // The fonts subfolder is the marker here, so another folder named content is passed
            // over and the climb goes on.
            if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
        }
        return null;
    }

    /// <summary>A content path ("sprites/x.png") as a file path, refusing anything outside the folder.</summary>
    public static string? Resolve(string? root, string contentPath)
    {
        if (root == null) return null;
        var full = Path.GetFullPath(Path.Combine(root, contentPath));
        // The trailing separator keeps out siblings that share the prefix: with root /a/content,
        // the path /a/content2/x fails the test.
        var rootFull = Path.GetFullPath(root) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }
}
