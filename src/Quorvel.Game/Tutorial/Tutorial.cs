using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Interfaces;

namespace Quorvel.Tutorial;

/// <summary>
/// Leads a new player through the first service: runs its steps one after the other, from the
/// moment it is created, holding the player's input during steps that forbid walking and
/// releasing it for steps that allow it. However the chain ends (its last step done, or the chain
/// stopped with its object), the input is released. Nothing of it is stored: every start of the
/// level starts the chain again from its first step. It is created after the level's other
/// components, so that the first step's tooltips and view are listening and registered when that
/// step begins, wherever they sit in the level.
/// </summary>
[ExecutionOrder(100)]
public class Tutorial : Component, ICheckedContent
{
#pragma warning disable CS0649 // set by the level data
    [Required("the player's input, held while a step forbids walking")] private IInput? _input;
    [NoneMissing] private List<ITutorialPoint> _points = new();
#pragma warning restore CS0649
    [NonSerialized] private Routine? _chain;
    [NonSerialized] private int _current = -1;

    /// <summary>The steps, in running order.</summary>
    public IReadOnlyList<ITutorialPoint> Points => _points;

    /// <summary>True from the chain's start until its last step has ended.</summary>
    public bool IsRunning => _chain is { IsRunning: true };

    /// <summary>True once every step has run (false while running, and for a chain that was stopped short).</summary>
    public bool IsFinished => _chain is { IsFinished: true };

    /// <summary>The index of the step running now, or −1 before the first and after the last.</summary>
    public int CurrentIndex => IsRunning ? _current : -1;

    protected override void Awake() => _chain = StartRoutine(RunChain());

    private IEnumerator RunChain()
    {
        var input = _input ?? throw new InvalidOperationException($"{this} has no _input to hold and release.");
        try
        {
            for (_current = 0; _current < _points.Count; _current++)
            {
                var point = _points[_current];
                if (point == null) continue;
                if (point.CanMove) input.Unlock();
                else input.Lock();
                var run = Run(point);
                if (run != null) yield return run;
            }
        }
        finally
        {
            _current = -1;
            // A step that ends badly never leaves the player unable to walk.
            input.Unlock();
        }
    }

    /// <summary>Starts <paramref name="point"/>; a step that fails to start is reported and skipped, so the chain goes on.</summary>
    private IWaitHandle? Run(ITutorialPoint point)
    {
        try
        {
            return point.UseAsync();
        }
        catch (Exception e)
        {
            World.ReportError(this, $"starting tutorial step {_current} ({point})", e);
            return null;
        }
    }

    void ICheckedContent.CheckContent(ContentChecks checks)
    {
        // A step that follows a client gets it from a waiting step that runs before it.
        var handed = new HashSet<IInitializable<Client>>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < _points.Count; i++)
        {
            var point = _points[i];
            if (point is IInitializable<Client> clientPoint && !handed.Contains(clientPoint))
                checks.Fail($"_points[{i}]",
                    $"{point} follows a client, but no ClientWaitPoint before it in the chain lists it in its _initializables, so it would have no client to follow");
            if (point is ClientWaitPoint wait)
                foreach (var given in wait.Initializables)
                    if (given != null) handed.Add(given);
        }
    }
}
