#pragma warning disable CS0649 // references are set by level data
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Instruments;

namespace Quorvel;

/// <summary>
/// Feeds the kind of tool in the worker's hand to its animator every frame, as the integer
/// parameter "Tool", so the working motion can follow the tool: 0 none, 1 scissors, 2 comb,
/// 3 trimmer, 4 hair dryer, 5 broom. The tool in hand is the first of the carried stack.
/// </summary>
[RequiresComponent(typeof(Player))]
public class ToolAnimation : Component
{
    private const string _ToolKey = "Tool";

    private Animator? _animator;
    [NonSerialized] private Player? _player;

    protected override void Awake() => _player = GetComponent<Player>();

    protected override void Update()
    {
        if (_animator == null || _player == null) return;
        var stack = _player.Instruments;
        _animator.SetInteger(_ToolKey, stack.Count == 0 ? 0 : KindOf(stack[0]));
    }

    /// <summary>The number the animator knows a tool by.</summary>
    public static int KindOf(Interfaces.IInstrument tool) => tool switch
    {
        Scissors => 1,
        Comb => 2,
        Trimmer => 3,
        HairDryer => 4,
        Broom => 5,
        _ => 0,
    };
}
