/*
 * Damages a private copy of the shipped content one file at a time and runs the validator over the
 * whole folder after each change. The constructor makes the copy; the single test then loops: it
 * draws a kind of damage and a file, lets Mutate build the new bytes, writes them, validates,
 * checks the wording of every error, and loads all scenes if none was found. The undamaged bytes
 * are kept in memory and written back at the end of each round, so damage never adds up. Every
 * choice comes from one seeded Random passed down through the helpers, so adding, removing or
 * reordering a draw changes the whole series that follows.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Xunit.Abstractions;

namespace Quorvel.Game.Tests.Content;

/// <summary>
/// The shipped content damaged in many seeded ways, one file at a time: fields deleted, values of
/// the wrong type, bytes that are not UTF-8, files cut short, huge and not-a-number values,
/// references to files of the wrong kind. Validating never throws, every error names a file of
/// the folder, and content that validates cleanly loads. QUORVEL_FUZZ_SEED and QUORVEL_FUZZ_MUTATIONS
/// run other or longer series by hand; QUORVEL_FUZZ_DUMP prints every error found.
/// </summary>
public sealed class ContentFuzzTests : IDisposable
{
    /// <summary>
    /// The default applies only when the variable is unset; text that is not a number makes the
    /// parse throw and the test class fail.
    /// </summary>
    private static readonly int Seed = int.Parse(Environment.GetEnvironmentVariable("QUORVEL_FUZZ_SEED") ?? "1307");
    /// <summary>
    /// Must be at least 2: the closing check wants between 1 and Mutations - 1 clean results, a
    /// range that is empty for 1.
    /// </summary>
    private static readonly int Mutations = int.Parse(Environment.GetEnvironmentVariable("QUORVEL_FUZZ_MUTATIONS") ?? "300");

    private readonly ContentFolder _folder = new("fuzz");
    private readonly ITestOutputHelper _output;

    public ContentFuzzTests(ITestOutputHelper output)
    {
        _output = output;
        // Has to come before the test lists the files, as it works only on what is in the copy.
        Copy(SalonWorld.ContentFolder(), _folder.Root);
    }

    public void Dispose() => _folder.Dispose();

    // JSON text put in place of a value: wrong types, blank and control-character text, half a
    // character, numbers too large for their field or for any number, and no number at all.
    private static readonly string[] _replacements =
    [
        "null", "true", "[]", "{}", "0", "-1", "2.5", "2147483648", "1e39", "1e308", "-1e308", "1e400", "NaN", "\"NaN\"",
        "\"Infinity\"", "\"\"", "\" \"", "\"\\u0000\"", "\"a\\u0000b\"", "\"\\ud800\"", "\"5\"", "[1, 2]", "[1e39, 0, 0]", "\"#zzzzzz\"",
    ];

    [Fact]
    public void Damaged_content_gives_errors_that_name_a_file_and_content_that_validates_loads()
    {
        var random = new Random(Seed);
        // Sorted by ordinal because the order of enumeration depends on the file system; without
        // it the same seed would pick other files on another machine.
        var files = Directory.EnumerateFiles(_folder.Root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_folder.Root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        // Every file of the folder, JSON or not, as possible targets for a reference of the wrong
        // kind.
        var others = Directory.EnumerateFiles(_folder.Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_folder.Root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        var originals = files.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(_folder.Root, f)));
        var kinds = new Dictionary<string, int>();
        var validated = 0;

        for (var i = 0; i < Mutations; i++)
        {
            // Drawn once, outside the retry loop: when a file has nothing to damage in this way,
            // another file is tried with the same kind. At least one file must therefore offer
            // each kind.
            var draw = random.Next(6);
            string file;
            string? kind;
            byte[] bytes;
            do
            {
                file = files[random.Next(files.Length)];
                (kind, bytes) = Mutate(originals[file], draw, others, random);
            } while (kind == null); // the file has nothing of the kind drawn (no references, say)
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            var full = Path.Combine(_folder.Root, file);
            File.WriteAllBytes(full, bytes);
            try
            {
                // Index, kind and file go into every failure message, so a failing round can be
                // found again under the same seed.
                var what = $"mutation {i} ({kind}) of {file}";
                var result = Validate(what);
                foreach (var error in result.Errors)
                {
                    if (Environment.GetEnvironmentVariable("QUORVEL_FUZZ_DUMP") != null) _output.WriteLine($"{kind}: {error}");
                    Assert.True(error.File.StartsWith("content/", StringComparison.Ordinal), $"{what}: the error names no file: {error}");
                    // Strips the prefix to get a path inside the copy: "content/a/b.json" is
                    // looked up as "a/b.json" under the root.
                    Assert.True(File.Exists(Path.Combine(_folder.Root, error.File["content/".Length..])), $"{what}: the error names no file of the folder: {error}");
                    // What went wrong is said in the content's terms, not the runtime's.
                    Assert.False(error.Message.Contains("Exception", StringComparison.Ordinal) || error.Message.Contains("(Parameter '", StringComparison.Ordinal),
                        $"{what}: the error speaks of the runtime: {error}");
                    // One line each, as a compiler prints them: a control character written into content is shown escaped.
                    Assert.False(error.ToString().Any(char.IsControl), $"{what}: the error holds a control character: {error.ToString().Replace("\0", "\\0")}");
                }
                if (result.IsValid)
                {
                    validated++;
                    LoadEveryScene(what);
                }
            }
            finally
            {
                // Runs on failure as well, and puts the file back before the next round reads the
                // folder.
                File.WriteAllBytes(full, originals[file]);
            }
        }
        _output.WriteLine($"{validated} of {Mutations} mutations validated; {string.Join(", ", kinds.Select(k => $"{k.Key} {k.Value}"))}");
        // Harmless changes (a deleted optional field, a value of the right type) pass; the rest does not.
        Assert.InRange(validated, 1, Mutations - 1);
    }

    private ContentValidation Validate(string what)
    {
        try
        {
            return ContentValidator.ValidateAll(_folder.Root, typeof(Movement).Assembly);
        }
        catch (Exception ex)
        {
            // Assert.Fail throws, so the rethrow below is not reached; it is there because the
            // compiler wants every path to return or throw.
            Assert.Fail($"{what}: validating threw {ex}");
            throw;
        }
    }

    private void LoadEveryScene(string what)
    {
        // Built anew on each call, while the damaged file is on disk, so the scenes load from the
        // same content that was just validated.
        var db = new ContentDatabase(_folder.Root);
        db.RegisterAssembly(typeof(Movement).Assembly);
        foreach (var scene in db.EnumerateFiles().Where(f => f.EndsWith(ContentDatabase.SceneSuffix, StringComparison.Ordinal)))
        {
            try
            {
                // The services every run of the game has: the boot scene's start-up counts the session in the store.
                var host = new HeadlessHost(new WorldBuilder(1)
                    .WithService<Quorvel.Engine.Storage.IKeyValueStore>(new Quorvel.Engine.Storage.MemoryKeyValueStore(new DebugLog()))
                    .WithService<Quorvel.Engine.Analytics.IEventAnalytics>(new Quorvel.Engine.Analytics.RecordingAnalytics())
                    .WithService<Quorvel.Engine.Analytics.IProgressionAnalytics>(new Quorvel.Engine.Analytics.RecordingAnalytics())
                    .WithService<Quorvel.Engine.Device.IDeviceIdentity>(new Quorvel.Engine.Device.DeviceIdentity("fuzz-test-device"))
                    .WithContent(db));
                // Each scene gets its own host and services, so nothing left by one scene can help
                // or disturb the next.
                host.LoadScene(scene);
            }
            catch (Exception ex)
            {
                Assert.Fail($"{what}: validates, but {scene} does not load: {ex}");
            }
        }
    }

    /// <summary>
    /// Kinds 0 to 2 work on the bytes, since a parsed tree cannot hold a cut file or a broken
    /// encoding. Kinds 3 to 5 parse the file, change the tree and write it out again. A null kind
    /// tells the caller that this file offers nothing to change.
    /// </summary>
    private static (string? Kind, byte[] Bytes) Mutate(byte[] original, int draw, string[] others, Random random)
    {
        switch (draw)
        {
            case 0:
                // The upper bound is exclusive, so at least one byte is lost: a file of 100 bytes
                // keeps 0 to 99.
                return ("truncated", original[..random.Next(original.Length)]);
            case 1:
                // The byte 0xFF occurs nowhere in valid UTF-8.
                return ("invalid UTF-8", InsertIntoString(original, random, [0xFF]));
            case 2:
                // 0xC3 opens a two-byte character and needs a continuation byte after it. What
                // follows an opening quote is the start of another character or the closing quote,
                // so the pair is left incomplete.
                return ("half of a UTF-8 character", InsertIntoString(original, random, [0xC3]));
        }
        // Comments and trailing commas are accepted on reading, but the text written back no
        // longer has them.
        var root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var raw = new List<string>();
        var kind = draw switch
        {
            3 => DeleteMember(root!, random),
            4 => ReplaceValue(root!, random, raw),
            _ => WrongKindReference(root!, random, others),
        };
        if (kind == null) return (null, original);
        var text = root!.ToJsonString();
        for (var k = 0; k < raw.Count; k++) text = text.Replace($"\"@@{k}@@\"", raw[k]);
        return (kind, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Works on bytes, which is sound because a quote byte is never part of a longer UTF-8
    /// character. For {"a":"b"} the possible places are 2 and 6, just before a and b. A file
    /// without strings gets the bytes at its very start.
    /// </summary>
    private static byte[] InsertIntoString(byte[] original, Random random, byte[] insert)
    {
        // Just after an opening quote: quotes alternate between opening and closing ones.
        var starts = new List<int>();
        var open = false;
        for (var i = 0; i < original.Length; i++)
            if (original[i] == '"' && (i == 0 || original[i - 1] != '\\'))
            {
                open = !open;
                if (open) starts.Add(i + 1);
            }
        var at = starts.Count == 0 ? 0 : starts[random.Next(starts.Count)];
        // Builds a new array; the original must stay untouched because the caller restores the
        // file from it.
        return [.. original[..at], .. insert, .. original[at..]];
    }

    /// <summary>
    /// Chooses an object first and then one of its members, so a member of a small object is
    /// likelier to go than one of a large object. Whatever lies below the member goes with it.
    /// </summary>
    private static string? DeleteMember(JsonNode root, Random random)
    {
        var objects = Nodes(root).OfType<JsonObject>().Where(o => o.Count > 0).ToList();
        if (objects.Count == 0) return null;
        var obj = objects[random.Next(objects.Count)];
        var name = obj.ElementAt(random.Next(obj.Count)).Key;
        obj.Remove(name);
        return "deleted field";
    }

    private static string? ReplaceValue(JsonNode root, Random random, List<string> raw)
    {
        // The root is left out because Replace needs a parent to write into. Members that are null
        // in the JSON are not offered either, since Nodes skips them.
        var values = Nodes(root).Where(n => n.Parent != null).ToList();
        if (values.Count == 0) return null;
        var node = values[random.Next(values.Count)];
        raw.Add(_replacements[random.Next(_replacements.Length)]);
        Replace(node, JsonValue.Create($"@@{raw.Count - 1}@@"));
        return "changed value";
    }

    private static string? WrongKindReference(JsonNode root, Random random, string[] others)
    {
        // A reference is recognised by its text alone: a string with both a slash and a dot.
        var paths = Nodes(root).OfType<JsonValue>()
            .Where(v => v.TryGetValue(out string? s) && s.Contains('/') && s.Contains('.')).ToList();
        if (paths.Count == 0) return null;
        var node = paths[random.Next(paths.Count)];
        var current = node.GetValue<string>();
        // Only files with another suffix qualify, so the new reference exists but is of the wrong
        // kind. The folder must hold at least two different suffixes for this to leave a choice.
        var candidates = others.Where(o => Suffix(o) != Suffix(current)).ToArray();
        Replace(node, JsonValue.Create(candidates[random.Next(candidates.Length)]));
        return "wrong-kind reference";
    }

    /// <summary>
    /// Takes everything from the first dot of the file name, so "a/b.x.json" gives ".x.json" and
    /// not just ".json". Dots in folder names do not count, and a name without a dot gives an empty
    /// suffix.
    /// </summary>
    private static string Suffix(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        var dot = name.IndexOf('.');
        return dot < 0 ? "" : name[dot..];
    }

    /// <summary>
    /// Writes into the parent under the node's own name or index, so siblings keep their places. A
    /// node without a parent is left as it is.
    /// </summary>
    private static void Replace(JsonNode node, JsonNode replacement)
    {
        switch (node.Parent)
        {
            case JsonObject obj:
                obj[node.GetPropertyName()] = replacement;
                break;
            case JsonArray array:
                array[node.GetElementIndex()] = replacement;
                break;
        }
    }

    /// <summary>
    /// Yields a node before its children, depth first, and skips nulls. It is lazy, so callers
    /// collect the result into a list before they change the tree.
    /// </summary>
    private static IEnumerable<JsonNode> Nodes(JsonNode? node)
    {
        if (node == null) yield break;
        yield return node;
        var children = node switch
        {
            JsonObject o => o.Select(p => p.Value),
            JsonArray a => a.AsEnumerable(),
            _ => [],
        };
        foreach (var child in children.ToList())
            foreach (var n in Nodes(child))
                yield return n;
    }

    private static void Copy(string from, string to)
    {
        // Folders are made first because File.Copy does not create them.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Covers a source without subfolders, where the loop above creates nothing; an existing
        // folder is left alone.
        Directory.CreateDirectory(to);
        // File.Copy without an overwrite flag throws if the target exists, so the destination must
        // not hold these files yet.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
