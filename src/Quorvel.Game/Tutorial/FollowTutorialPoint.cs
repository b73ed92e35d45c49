using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Content;

namespace Quorvel.Tutorial;

/// <summary>
/// A tutorial step shown through a view of its own: while it runs its virtual camera is raised
/// above the level's cameras and the player may not walk. A run raises the view, waits for the
/// blend and then <see cref="Duration"/> seconds, runs the step's script (<see cref="OnUsing"/>)
/// to its end, and lowers the view again. Only subclasses, which add the script, are placed.
/// </summary>
public abstract class FollowTutorialPoint : TutorialPoint, ICheckedContent
{
    /// <summary>The priority that puts the step's view above the level's own cameras (1 to 9).</summary>
    public const int ShownPriority = 10;

    /// <summary>The priority the step's view rests at while the step is not running.</summary>
    public const int HiddenPriority = 0;

#pragma warning disable CS0649 // set by the level data
    [Required("the view that shows this step")] private VirtualCamera? _targetCamera;
    [Required("the scene's camera brain, whose blend time the step waits out")] private CameraBrain? _camera;
    [ContentName("Duration"), AtLeast(0)] private float _duration = 1f;
#pragma warning restore CS0649

    /// <summary>Always false: the view is the step's own, and the player waits for it.</summary>
    public override bool CanMove => false;

    /// <summary>Seconds the view is held after the blend, before the script starts.</summary>
    public float Duration => _duration;

    /// <summary>The step's view.</summary>
    public VirtualCamera? TargetCamera => _targetCamera;

    void ICheckedContent.CheckContent(ContentChecks checks) => CheckContent(checks);

    /// <summary>The step's level data checks; a subclass with checks of its own adds them to these.</summary>
    protected virtual void CheckContent(ContentChecks checks)
    {
        if (_targetCamera != null && _targetCamera.Priority > HiddenPriority)
            checks.Fail("_targetCamera",
                $"{_targetCamera} starts at priority {_targetCamera.Priority}; a step's view rests at {HiddenPriority} or below until its step runs, or it takes over the camera as the level starts");
    }

    private protected override IEnumerator Run()
    {
        var camera = _targetCamera ?? throw new InvalidOperationException($"{this} has no _targetCamera to show.");
        var brain = _camera ?? throw new InvalidOperationException($"{this} has no _camera whose blend time it waits out.");
        camera.Priority = ShownPriority;
        try
        {
            RaiseActivated();
            yield return Wait.Seconds(brain.DefaultBlendTime + _duration);
            RaiseStartedUsing();
            foreach (var step in Script()) yield return step;
            RaiseUsed();
        }
        finally
        {
            // Also when the run is cut short (its object switched off or destroyed): a view left raised would hold the camera for good.
            camera.Priority = HiddenPriority;
        }
    }
}
