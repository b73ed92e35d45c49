using System.Reflection;
using Quorvel.Engine;
using Quorvel.Engine.Content;

namespace Quorvel.Game.Tests;

/// <summary>Loads a test level authored as data the way the game does, and reads the errors its load failed with.</summary>
internal static class LevelLoad
{
    /// <summary>The level's content path, which every test level is written to.</summary>
    public const string Path = "scenes/level.scene.json";

    /// <summary>
    /// Loads the level with the game's components (and those of <paramref name="more"/>); the errors
    /// of its failed load, or none. A load that fails other than on its level data fails the test.
    /// </summary>
    public static List<string> Errors(ContentFolder content, params Assembly[] more)
    {
        var database = new ContentDatabase(content.Root);
        database.RegisterAssembly(typeof(Quorvel.Player).Assembly);
        foreach (var assembly in more) database.RegisterAssembly(assembly);
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(database)) { FailOnErrors = false };
        var load = host.World.Scenes.LoadAdditive(Path);
        host.Step();
        Assert.True(load.IsDone);
        Assert.True(load.Error is null or ContentException, load.Error?.ToString());
        return load.Error is ContentException ex ? ex.Errors.Select(e => e.ToString()).ToList() : [];
    }

    /// <summary>Writes <paramref name="objects"/> as the level's root objects, loads it, and checks that its errors are exactly <paramref name="expected"/>, in order.</summary>
    public static void AssertErrors(ContentFolder content, string what, string objects, IEnumerable<string> expected, params Assembly[] more)
    {
        content.Write(Path, $$"""{ "objects": [ {{objects}} ] }""");
        var errors = Errors(content, more);
        Assert.True(expected.SequenceEqual(errors), $"{what}:\n{string.Join("\n", errors)}");
    }
}
