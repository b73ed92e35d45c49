/*
 * Checks how the data folder is chosen, made absolute and created, and how a lock file keeps it to
 * one holder at a time. Choice tests pass a made-up HostEnvironment and create: false, so every
 * platform's rules run on any machine without touching the disk. Creation and lock tests work in a
 * TempFolder that Dispose removes after each test.
 */
using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// An unlisted name makes FirstOrDefault return a default tuple whose Value is null, which is
    /// how an unset variable reads.
    /// </summary>
    private static HostEnvironment Env(HostPlatform platform, string home, params (string Name, string Value)[] variables) =>
        new(platform, home, name => variables.FirstOrDefault(v => v.Name == name).Value);

    public static TheoryData<string, string, string?, string[], string, string> Choices => new()
    {
        // case, platform, explicit path, variables (NAME=value), expected path, expected source
        { "explicit beats all", "Linux", "/games/q", ["QUORVEL_DATA_DIR=/env/q", "XDG_DATA_HOME=/xdg"], "/games/q", "the given path" },
        { "variable beats default", "Linux", null, ["QUORVEL_DATA_DIR=/env/q", "XDG_DATA_HOME=/xdg"], "/env/q", "QUORVEL_DATA_DIR" },
        { "blank variable is unset", "Linux", null, ["QUORVEL_DATA_DIR=  "], "/home/ann/.local/share/Quorvel", "the default" },
        { "XDG data home", "Linux", null, ["XDG_DATA_HOME=/xdg"], "/xdg/Quorvel", "the default" },
        { "relative XDG data home is ignored", "Linux", null, ["XDG_DATA_HOME=xdg"], "/home/ann/.local/share/Quorvel", "the default" },
        { "Linux default", "Linux", null, [], "/home/ann/.local/share/Quorvel", "the default" },
        { "macOS default", "MacOs", null, ["XDG_DATA_HOME=/xdg"], "/home/ann/Library/Application Support/Quorvel", "the default" },
        { "Windows local app data", "Windows", null, ["LOCALAPPDATA=/local"], "/local/Quorvel", "the default" },
        { "Windows without the variable", "Windows", null, [], "/home/ann/AppData/Local/Quorvel", "the default" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_folder_is_chosen_in_order_explicit_variable_platform(string name, string platform, string? explicitPath, string[] variables, string expected, string source)
    {
        // Each variable is split at its first equals sign: "XDG_DATA_HOME=/xdg" gives the name
        // XDG_DATA_HOME and the value /xdg, and later equals signs would stay in the value.
        var env = Env(Enum.Parse<HostPlatform>(platform), "/home/ann", variables.Select(v => (v[..v.IndexOf('=')], v[(v.IndexOf('=') + 1)..])).ToArray());
        var folder = DataFolder.Resolve(explicitPath, env, create: false);
        // GetFullPath puts the expected path in the form of the machine running the test, for
        // example with a drive letter on Windows.
        Assert.Equal(Path.GetFullPath(expected), folder.Path);
        Assert.Equal(source, folder.Source);
        Assert.False(Directory.Exists(folder.Path), name);
    }

    [Fact]
    public void A_relative_explicit_path_becomes_absolute()
    {
        var folder = DataFolder.Resolve("saves", Env(HostPlatform.Linux, "/home/ann"), create: false);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), folder.Path);
    }

    [Fact]
    public void A_missing_folder_is_created_with_its_parents()
    {
        var target = Path.Combine(_temp.Path, "x", "y", "Quorvel");
        // The home folder does not matter here, because the variable wins over the platform
        // default.
        var folder = DataFolder.Resolve(null, Env(HostPlatform.Linux, "/nowhere", ("QUORVEL_DATA_DIR", target)), create: true);
        Assert.True(Directory.Exists(target));
        Assert.Equal(Path.Combine(target, "progress.db"), folder.FilePath("progress.db"));
        Assert.Equal(target, DataFolder.Resolve(target).Path); // an existing folder is fine
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_a_clear_error()
    {
        var blocker = _temp.File("taken");
        File.WriteAllText(blocker, "a file, not a folder");
        var nested = Path.Combine(blocker, "inside");

        // These are two ways to fail: the path itself is a file, or its parent is one.
        foreach (var path in new[] { blocker, nested })
        {
            var error = Assert.Throws<InvalidOperationException>(() => DataFolder.Resolve(path));
            Assert.Contains($"Cannot create the data folder '{path}' (from the given path)", error.Message);
        }
        // The failed attempts must leave the user's file as it was.
        Assert.Equal("a file, not a folder", File.ReadAllText(blocker));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_explicit_path_is_refused(string path)
    {
        // A blank explicit path is an error, unlike a blank variable, which counts as unset and
        // falls through to the default.
        var error = Assert.Throws<ArgumentException>(() => DataFolder.Resolve(path));
        Assert.Contains("empty", error.Message);
    }
}

/// <summary>
/// Covers the lock that keeps a data folder to one holder. Acquire writes the process id into a
/// file in the folder, and disposing the result frees the folder for the next holder.
/// </summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_second_holder_is_refused_with_the_folder_named_until_the_first_lets_go()
    {
        var folder = DataFolder.Resolve(_folder.Path);
        var first = DataFolderLock.Acquire(folder);

        // The refusal holds within one process too, since both attempts are made from this test.
        var error = Assert.Throws<InvalidOperationException>(() => DataFolderLock.Acquire(folder));
        Assert.Equal($"Another copy of the game (or a tool that writes saves) is using the data folder '{_folder.Path}'; close it first, or pass --data-dir for another folder.", error.Message);

        first.Dispose();
        // Acquiring again proves that the release worked. The file stays behind after it, still
        // holding the process id, so its mere presence does not mean that the folder is in use.
        DataFolderLock.Acquire(folder).Dispose();
        Assert.Equal($"{Environment.ProcessId}", File.ReadAllText(folder.FilePath(DataFolderLock.FileName)).Trim());
    }

    [Fact]
    public void A_folder_in_place_of_the_lock_file_is_named_and_left_alone()
    {
        var folder = DataFolder.Resolve(_folder.Path);
        // A folder with the lock file's name must give its own message, not the one about another
        // copy running, and must not be deleted to make room.
        Directory.CreateDirectory(folder.FilePath(DataFolderLock.FileName));
        var error = Assert.Throws<InvalidOperationException>(() => DataFolderLock.Acquire(folder));
        Assert.Contains($"'{folder.FilePath(DataFolderLock.FileName)}' is a folder, where the lock file belongs", error.Message);
        Assert.True(Directory.Exists(folder.FilePath(DataFolderLock.FileName)));
    }
}
