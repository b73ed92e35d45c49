/*
 * Supplies the content tests with a temporary folder they fill with JSON, and with small
 * components, data assets and records for that JSON to name. A test chains With and Scene calls on
 * a ContentFolder, asks it for a ContentDatabase, loads through that, and disposes the folder to
 * remove the files. Database registers this assembly, which is how JSON can name types such as
 * Door or Kinds. Field names and code defaults are part of the tests: JSON spells out the names
 * and asserts compare against the defaults, so changing either can fail a test that never mentions
 * the type in C#.
 */
using System.Numerics;
using Quorvel.Engine.Content;
using Quorvel.Engine.UI;

#pragma warning disable CS0649 // fields are set by content

namespace Quorvel.Engine.Tests.Content;

/// <summary>A throwaway content folder named "content" under a temporary directory.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        // The random name keeps tests that run at the same time out of each other's folders.
        Parent = Path.Combine(Path.GetTempPath(), "quorvel-content-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Parent, "content");
        Directory.CreateDirectory(Root);
    }

    public string Parent { get; }
    public string Root { get; }

    /// <summary>
    /// Writes text to a path relative to Root, making missing subfolders and replacing a file
    /// already there, then returns this so calls can be chained.
    /// </summary>
    public ContentFolder With(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>A scene file with the given root objects.</summary>
    public ContentFolder Scene(string path, string objects) => With(path, $$"""{ "objects": [ {{objects}} ] }""");

    /// <summary>
    /// Builds a new database on each call, so a test about caching or sharing must keep one in a
    /// local instead of calling this twice.
    /// </summary>
    public ContentDatabase Database()
    {
        var db = new ContentDatabase(Root);
        db.RegisterAssembly(typeof(ContentFolder).Assembly);
        return db;
    }

    public void Dispose()
    {
        // Deleting Parent takes Root with it. An IOException, such as one for a file still held
        // open, leaves the folder behind instead of failing a test whose asserts have passed.
        try { Directory.Delete(Parent, recursive: true); }
        catch (IOException) { }
    }
}

public enum Mood { Happy, Angry, Devil }

/// <summary>
/// Content writes a value as a list of names to combine: ["Left", "Right"] gives 1 | 2 = 3.
/// </summary>
[Flags]
public enum Side { None = 0, Left = 1, Right = 2 }

public interface IProbeInput
{
    Vector2 Direction { get; }
}

public interface IOrderSource
{
    string Describe();
}

public class Door : Component
{
    public int _price = 10;
    public bool AwakeCalled;

    protected override void Awake() => AwakeCalled = true;
}

public class RefHolder : Component
{
    public Door? _door;
    public string? _next;
    /// <summary>
    /// The field's type decides what a reference yields: the same { "ref": "room" } gives the
    /// object here and its Transform in _point.
    /// </summary>
    public SceneObject? _target;
    public Transform? _point;
}

public class Stick : Component, IProbeInput
{
    public Vector2 _direction;
    public Vector2 Direction => _direction;
}

public class Walker : Component
{
    public IProbeInput? _input;
    public IOrderSource? _source;
    public Door? _secondDoor;
    public List<IProbeInput> _inputs = new();
}

[RequiresComponent(typeof(Door))]
public class NeedsDoor : Component
{
}

[RequiresComponent(typeof(Quorvel.Engine.UI.RectTransform))]
public class NeedsRect : Component
{
}

/// <summary>Logs its Awake and, from it, calls a component that comes later in the file.</summary>
public class Early : Component
{
    /// <summary>
    /// Static and written by Late as well, so entries stay from one load to the next until a test
    /// clears them.
    /// </summary>
    public static readonly List<string> Log = new();
    public Late? _late;
    /// <summary>
    /// Neither an unset Late value (0) nor the test's 42 gives -1, so -1 means Awake did not run.
    /// SeenLateAwake starts at true for the same reason.
    /// </summary>
    public int SeenValue = -1;
    public bool SeenLateAwake = true;

    protected override void Awake()
    {
        Log.Add("Early.Awake");
        SeenValue = _late!.Ping();
        SeenLateAwake = _late.AwakeCalled;
    }
}

public class Late : Component
{
    /// <summary>
    /// No code here assigns it, so Ping returns 0 until content has set it. That lets Early detect
    /// whether fields were filled before the first Awake.
    /// </summary>
    private int _value;
    public bool AwakeCalled;
    public int Pings;

    public int Ping()
    {
        Pings++;
        return _value;
    }

    protected override void Awake()
    {
        AwakeCalled = true;
        Early.Log.Add("Late.Awake");
    }
}

public struct Span2
{
    public float Min;
    public float Max;
}

public class Stats
{
    /// <summary>
    /// Differs from the 7 that Kinds gives its own Stats, so a test can tell an existing instance
    /// that was filled in from a newly made one.
    /// </summary>
    public float Speed = 3;
    public int Capacity = 2;
    public List<Span2> Steps = new();
}

/// <summary>
/// Amount has no default, so content must give it, while Currency falls back to "cash". Record
/// equality lets tests compare whole values.
/// </summary>
public sealed record Price(int Amount, string Currency = "cash");

/// <summary>One field of every kind content supports.</summary>
public class Kinds : Component
{
    public int _whole = 5;
    public byte _small;
    public float _real;
    public double _precise;
    public bool _flag;
    public string _text = "code default";
    public string? _none;
    public Mood _mood;
    public Side _sides;
    public Vector2 _v2;
    public Vector3 _v3;
    public Vector4 _colour;
    public Quaternion _turn = Quaternion.Identity;
    public LayerMask _mask;
    public int[] _numbers = [];
    public List<string> _names = new();
    public Stats _stats = new() { Speed = 7 };
    public Span2 _span = new() { Max = 9 };
    public Price? _price;
    public List<Price> _prices = new();
    public Sprite? _icon;
    public SceneReference _scene;
    public Template? _template;
    public int? _maybe;
    public OrderedMap<string, int> _table = new();
    public OrderedMap<Mood, Sprite> _icons = new();
    public OrderedMap<Door, int> _byDoor = new();
    public IReadOnlyDictionary<string, float> _plain = new Dictionary<string, float>();
    private int _hidden = 1;

    public int Hidden => _hidden;
    public float Volume { get; set; } = 0.5f;
}

/// <summary>Sits in a template: points inside it, to another template and to an asset.</summary>
public class Seat : Component
{
    public Door? _cushion;
    public Door? _elsewhere;
    public OrderAsset? _order;
    public OrderedMap<string, int> _prices = new();
    public List<Door> _doors = new();
    public int Awakes;

    protected override void Awake() => Awakes++;
}

public class Spawner : Component
{
    public List<Seat> _seatTemplates = new();
    public Template? _template;
    public Seat? _placed;
}

public class OrderAsset : DataAsset, IOrderSource
{
    public List<Mood> _moods = new();
    public int _count = 1;
    public OrderAsset? _next;
    public Door? _door;

    public string Describe() => string.Join(",", _moods);
}

/// <summary>Stands in for an asset kind defined elsewhere (a mesh).</summary>
public sealed class FakeMesh
{
    /// <summary>
    /// The type is neither a Component nor a DataAsset, so a test registers a loader that calls
    /// this constructor.
    /// </summary>
    public FakeMesh(int vertices) => Vertices = vertices;
    public int Vertices { get; }
}

public class MeshHolder : Component
{
    public FakeMesh? _mesh;
}

/// <summary>One field of each declared check; every default passes, except the door nobody set.</summary>
public class Needs : Component
{
    [Required("the door it opens")] public Door? _door;
    [Required] public string _label = "x";
    [AtLeast(0)] public float _delay;
    /// <summary>
    /// Above(0) leaves zero out, so this starts at 1, while _delay may stay at 0 under AtLeast(0).
    /// </summary>
    [Above(0)] public float _duration = 1;
    [InRange(0, 1)] public float _share;
    [AtLeast(1)] public int[] _counts = [];
    [NotEmpty] public List<string> _names = ["a"];
    [MinCount(2)] public string _code = "ab";
    [NoneMissing] public List<Door?> _doors = new();
    public Limits _limits = new();
}

/// <summary>A plain record whose own fields are checked inside the component that holds it.</summary>
public class Limits
{
    [AtLeast(1)] public int _most = 1;
}

/// <summary>A tag unique among the tagged components of a load: a whole-load check.</summary>
public class Tagged : Component, ICheckedContent
{
    public string _tag = "";

    /// <summary>
    /// Compares this tag only with components listed before this one, because the loop returns on
    /// reaching itself. A clashing pair is therefore reported once, on the later of the two: for
    /// tags a, b, a only the third fails. With three equal tags the second fails once and the third
    /// twice.
    /// </summary>
    public void CheckContent(ContentChecks checks)
    {
        foreach (var other in checks.Loaded<Tagged>())
        {
            if (ReferenceEquals(other, this)) return;
            if (other._tag == _tag) checks.Fail("_tag", $"\"{_tag}\" is already the tag of {other}");
        }
    }
}

public class CountedAsset : DataAsset
{
    [AtLeast(1)] public int _count = 1;
}
