using Quorvel.Engine;

#pragma warning disable CS0649 // fields are set by content

namespace Quorvel.Bench;

/// <summary>The loading benchmark's chair: a reference to a child and a number, as level components carry.</summary>
public sealed class BenchChair : Component
{
    private Transform? _seat;
    private int _priority;

    public Transform? Seat => _seat;
    public int Priority => _priority;
}
