using System.Numerics;
using Quorvel.Engine.Content;
using Quorvel.Engine.UI;

#pragma warning disable CS0649 // fields are set by content

namespace Quorvel.Engine.Tests.Content.Samples;

// Small components for the sample content beside this file: a level that says one of most things
// level data can say, loaded and validated with these types registered.

/// <summary>A tool kind for the sample.</summary>
public enum SampleTool { Comb, Scissors, Trimmer, HairDryer }

/// <summary>A mood for the sample's icon table.</summary>
public enum SampleMood { Happy, Angry }

/// <summary>Something that steers (the sample's interface-typed reference).</summary>
public interface ISampleInput
{
    Vector2 Direction { get; }
}

/// <summary>A sample data asset: an order of tools.</summary>
public sealed class SampleOrder : DataAsset
{
    private List<SampleTool> _tools = new();

    public IReadOnlyList<SampleTool> Tools => _tools;
}

/// <summary>A sample door with a price.</summary>
public sealed class SampleDoor : Component
{
    private int _price = 100;

    public int Price => _price;
}

/// <summary>A sample input that always points one way.</summary>
public sealed class SampleStick : Component, ISampleInput
{
    private Vector2 _direction;

    public Vector2 Direction => _direction;
}

/// <summary>A sample chair: a seat point and a priority.</summary>
public sealed class SampleChair : Component
{
    private Transform? _seat;
    private int _priority;

    public Transform? Seat => _seat;
    public int Priority => _priority;
}

/// <summary>The sample's hub: one field of most kinds content can set.</summary>
[RequiresComponent(typeof(SampleStick))]
public sealed class SampleShop : Component
{
    private int _maxClients = 5;
    private float _updateInterval = 30;
    private SampleDoor? _door;
    private ISampleInput? _input;
    private SampleOrder? _order;
    private Template? _chairTemplate;
    private List<SampleChair> _chairs = new();
    private SceneReference _nextLevel;
    private Sprite? _icon;
    private OrderedMap<SampleTool, int> _prices = new();
    private OrderedMap<SampleMood, Sprite> _icons = new();
    private LayerMask _chairsLayerMask;
    private Vector4 _tint = Vector4.One;

    public int MaxClients => _maxClients;
    public float UpdateInterval => _updateInterval;
    public SampleDoor? Door => _door;
    public ISampleInput? Input => _input;
    public SampleOrder? Order => _order;
    public Template? ChairTemplate => _chairTemplate;
    public IReadOnlyList<SampleChair> Chairs => _chairs;
    public SceneReference NextLevel => _nextLevel;
    public Sprite? Icon => _icon;
    public OrderedMap<SampleTool, int> Prices => _prices;
    public OrderedMap<SampleMood, Sprite> Icons => _icons;
    public LayerMask ChairsLayerMask => _chairsLayerMask;
    public Vector4 Tint => _tint;
}
