using System.Collections;
using System.Numerics;
using Quorvel.Engine.Tweens;

namespace Quorvel.Engine.Tests.Tweens;

/// <summary>A world stepping fixed deltas, with a journal of callbacks stamped with the game time.</summary>
internal sealed class TweenWorld
{
    /// <summary>A binary fraction, so frame sums land exactly on the marks the tests use.</summary>
    public const float Dt = 1f / 32f;

    public readonly HeadlessHost Host = new();
    public readonly List<string> Journal = new();

    public TweenWorld(Ease defaultEase = Ease.Linear) => Tweens.DefaultEase = defaultEase;

    public World World => Host.World;
    public TweenManager Tweens => Host.World.Tweens;
    public double Time => Host.World.Time.Time;

    public Transform Make(string name, Vector3 position = default, Transform? parent = null)
    {
        var o = World.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        return o.Transform;
    }

    /// <summary>Records "what@time" (time in seconds, rounded to milliseconds).</summary>
    public Action Note(string what) => () => Journal.Add($"{what}@{Math.Round(Time, 3)}");

    public void Advance(double seconds) => Host.Advance(seconds, Dt);
    public void Step() => Host.Step(Dt);
}

/// <summary>An alpha holder on an object, as images and texts will be.</summary>
internal sealed class FadingPart : Component, IHasAlpha
{
    public float Alpha { get; set; }
}

/// <summary>An alpha holder that is not a component, as a material instance.</summary>
internal sealed class LooseAlpha : IHasAlpha
{
    public float Alpha { get; set; }
}

/// <summary>Runs a routine that waits on a handle and notes when it goes on.</summary>
internal sealed class HandleWaiter : Component
{
    public long ResumedFrame = -1;

    public void WaitFor(IWaitHandle handle) => StartRoutine(Body(handle));

    private IEnumerator Body(IWaitHandle handle)
    {
        yield return handle;
        ResumedFrame = World.Time.FrameCount;
    }
}
