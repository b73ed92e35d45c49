namespace Quorvel.Engine.Storage;

/// <summary>
/// The folder that holds the player's progress, analytics records and device identifier. Chosen in
/// this order: an explicit path (the executable's <c>--data-dir</c>), the environment variable
/// <see cref="EnvironmentVariable"/>, then the platform's per-user data folder: <c>$XDG_DATA_HOME/Quorvel</c>
/// or <c>~/.local/share/Quorvel</c> on Linux, <c>~/Library/Application Support/Quorvel</c> on macOS,
/// <c>%LOCALAPPDATA%\Quorvel</c> on Windows.
/// </summary>
public sealed class DataFolder
{
    /// <summary>Environment variable that overrides the default folder.</summary>
    public const string EnvironmentVariable = "QUORVEL_DATA_DIR";

    private const string _AppFolderName = "Quorvel";

    private DataFolder(string path, string source)
    {
        Path = path;
        Source = source;
    }

    /// <summary>Full path of the folder.</summary>
    public string Path { get; }

    /// <summary>Where the choice came from, for messages ("the given path", "QUORVEL_DATA_DIR", "the default").</summary>
    public string Source { get; }

    /// <summary>Full path of a file inside the folder.</summary>
    public string FilePath(string fileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        return System.IO.Path.Combine(Path, fileName);
    }

    /// <summary>Chooses the folder and creates it if it is missing.</summary>
    /// <exception cref="InvalidOperationException">The folder cannot be created.</exception>
    public static DataFolder Resolve(string? explicitPath = null) => Resolve(explicitPath, HostEnvironment.Current, create: true);

    /// <summary>Chooses the folder without creating it (for tools that only read).</summary>
    public static DataFolder Locate(string? explicitPath = null) => Resolve(explicitPath, HostEnvironment.Current, create: false);

    internal static DataFolder Resolve(string? explicitPath, HostEnvironment environment, bool create)
    {
        var (path, source) = Choose(explicitPath, environment);
        var folder = new DataFolder(path, source);
        if (!create) return folder;
        try
        {
            var kind = FileKinds.Of(path);
            if (kind is not (FileKind.Missing or FileKind.Directory)) throw new IOException($"{FileKinds.Describe(kind)} of that name is in the way");
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new InvalidOperationException($"Cannot create the data folder '{path}' (from {source}): {e.Message}", e);
        }
        return folder;
    }

    private static (string Path, string Source) Choose(string? explicitPath, HostEnvironment environment)
    {
        if (explicitPath != null)
        {
            if (string.IsNullOrWhiteSpace(explicitPath))
                throw new ArgumentException("The data folder path is empty.");
            return (Full(explicitPath, "the given path"), "the given path");
        }

        var fromVariable = environment.Variable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromVariable)) return (Full(fromVariable, EnvironmentVariable), EnvironmentVariable);

        var home = environment.Home;
        switch (environment.Platform)
        {
            case HostPlatform.Windows:
                var local = environment.Variable("LOCALAPPDATA");
                var root = string.IsNullOrWhiteSpace(local) ? System.IO.Path.Combine(home, "AppData", "Local") : local;
                return (Full(System.IO.Path.Combine(root, _AppFolderName), "the default"), "the default");
            case HostPlatform.MacOs:
                return (Full(System.IO.Path.Combine(home, "Library", "Application Support", _AppFolderName), "the default"), "the default");
            default:
                // Relative values of XDG_DATA_HOME are invalid by its own rules and are ignored.
                var xdg = environment.Variable("XDG_DATA_HOME");
                var dataHome = !string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg) ? xdg : System.IO.Path.Combine(home, ".local", "share");
                return (Full(System.IO.Path.Combine(dataHome, _AppFolderName), "the default"), "the default");
        }
    }

    private static string Full(string path, string source)
    {
        if (path.Contains('\0'))
            throw new ArgumentException($"The data folder path '{path.Replace("\0", "\\0", StringComparison.Ordinal)}' (from {source}) is not a valid path: it contains a NUL character.");
        try
        {
            return System.IO.Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"The data folder path '{path.Replace("\0", "\\0", StringComparison.Ordinal)}' (from {source}) is not a valid path: {e.Message}", e);
        }
    }
}

internal enum HostPlatform { Linux, MacOs, Windows }

/// <summary>What the folder choice reads from the machine; replaceable so tests never see the real one.</summary>
internal sealed record HostEnvironment(HostPlatform Platform, string Home, Func<string, string?> Variable)
{
    public static HostEnvironment Current => new(
        OperatingSystem.IsWindows() ? HostPlatform.Windows : OperatingSystem.IsMacOS() ? HostPlatform.MacOs : HostPlatform.Linux,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetEnvironmentVariable);
}
