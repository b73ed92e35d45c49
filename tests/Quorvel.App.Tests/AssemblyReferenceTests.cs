using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Quorvel.Engine;
using Quorvel.Rendering;

namespace Quorvel.App.Tests;

/// <summary>
/// The arrows between the game's assemblies, read from the built files' metadata: the engine
/// knows neither the window library nor the game, the game knows only the engine and the
/// framework, and the drawing never knows the game.
/// </summary>
public class AssemblyReferenceTests
{
    private const string _Engine = "Quorvel.Engine";
    private const string _Game = "Quorvel.Game";
    private const string _Rendering = "Quorvel.Rendering";
    private const string _App = "quorvel";
    private const string _Raylib = "Raylib-cs";

    // The public key tokens of the runtime's own assemblies (System.*, netstandard, Microsoft.Win32.*...).
    private static readonly string[] _FrameworkTokens = ["b03f5f7f11d50a3a", "cc7b13ffcd2ddd51", "7cec85d7bea7798e", "adb9793829ddae60"];

    private static string FileOf(string assembly) => assembly switch
    {
        _Engine => typeof(World).Assembly.Location,
        _Game => typeof(Quorvel.Player).Assembly.Location,
        _Rendering => typeof(GameWindow).Assembly.Location,
        _App => AppProcess.AppDll,
        _ => throw new ArgumentOutOfRangeException(nameof(assembly), assembly, "Not one of the game's assemblies."),
    };

    /// <summary>The assemblies a built file refers to: name, and whether it is one of the runtime's own.</summary>
    private static List<(string Name, bool Framework)> ReferencesOf(string assembly)
    {
        using var stream = File.OpenRead(FileOf(assembly));
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        var references = new List<(string, bool)>();
        foreach (var handle in reader.AssemblyReferences)
        {
            var reference = reader.GetAssemblyReference(handle);
            var token = Convert.ToHexStringLower(reader.GetBlobBytes(reference.PublicKeyOrToken));
            references.Add((reader.GetString(reference.Name), Array.IndexOf(_FrameworkTokens, token) >= 0));
        }
        return references;
    }

    public static TheoryData<string, string> ForbiddenArrows => new()
    {
        { _Engine, _Raylib },
        { _Engine, _Game },
        { _Engine, _Rendering },
        { _Engine, _App },
        { _Rendering, _Game },
        { _Rendering, _App },
        { _Game, _Rendering },
        { _Game, _Raylib },
        { _Game, _App },
    };

    [Theory]
    [MemberData(nameof(ForbiddenArrows))]
    public void An_assembly_never_refers_to_one_above_it_or_beside_it(string assembly, string forbidden)
    {
        var names = ReferencesOf(assembly).Select(r => r.Name).ToList();

        Assert.True(!names.Contains(forbidden), $"{assembly} refers to {forbidden}; its references: {string.Join(", ", names)}");
    }

    [Fact]
    public void The_game_refers_only_to_the_engine_and_the_framework()
    {
        var others = ReferencesOf(_Game).Where(r => !r.Framework && r.Name != _Engine).Select(r => r.Name).ToList();

        Assert.True(others.Count == 0, $"{_Game} refers to {string.Join(", ", others)} besides {_Engine} and the framework");
    }

    [Fact]
    public void The_references_are_read_from_the_built_files()
    {
        // The executable sits at the top and refers to every layer; the engine's own libraries are not the framework's.
        var app = ReferencesOf(_App);
        Assert.Contains((_Engine, false), app);
        Assert.Contains((_Game, false), app);
        Assert.Contains((_Rendering, false), app);
        Assert.Contains(ReferencesOf(_Rendering), r => r.Name == _Raylib && !r.Framework);
        Assert.Contains(ReferencesOf(_Engine), r => r.Name == "System.Runtime" && r.Framework);
        Assert.Contains((_Engine, false), ReferencesOf(_Game));
    }
}
