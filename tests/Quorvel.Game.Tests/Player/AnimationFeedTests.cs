/*
 * Steps a small movement world and reads back the animator parameters written by MovementAnimation
 * and PlayerAnimation. Speed is expected to be the body's current speed divided by its top speed
 * without buffs, so a buff can take it above 1, and a top speed of zero must read as 0. The speed
 * tests share the Animated setup, while the worker test builds its own.
 */
using System.Numerics;

namespace Quorvel.Game.Tests.Player;

public class AnimationFeedTests
{
    private static (MovementWorld Game, Walker Walker, Engine.Animation.Animator Animator) Animated(float maxSpeed = 10f)
    {
        var game = new MovementWorld();
        var w = game.Walker(maxSpeed: maxSpeed);
        var animator = MovementWorld.Model(w.Object);
        var feeder = w.Object.AddComponent<MovementAnimation>();
        LevelData.SetField(feeder, "_animator", animator);
        return (game, w, animator);
    }

    /// <summary>
    /// Input direction and expected share. The share does not grow in line with the input: a half
    /// push gives 0.25, which is 2.5 at the top speed of 10.
    /// </summary>
    public static TheoryData<Vector2, float> Shares => new()
    {
        { new Vector2(1, 0), 1f },
        { new Vector2(0, 0.5f), 0.25f },
        { new Vector2(0.00005f, 0), 0f },
        { Vector2.Zero, 0f },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void Speed_is_the_share_of_the_top_speed_the_body_moves_at(Vector2 direction, float expected)
    {
        var (game, w, animator) = Animated();
        w.Input.Direction = direction;

        game.Step(2);

        Assert.Equal(expected, animator.GetFloat("Speed"), 1e-4f);
    }

    [Fact]
    public void With_a_one_and_a_half_speed_buff_the_body_moves_at_15_and_speed_reads_one_and_a_half()
    {
        var (game, w, animator) = Animated();
        w.Movement.SetMaxSpeedBuff(new Buff<float>(speed => speed * 1.5f));
        w.Input.Direction = new Vector2(0, 1);

        game.Step(2);

        Assert.Equal(15f, w.Movement.CurrentSpeed, 1e-3f);
        // MaxSpeed leaves the buff out, which is why the animator reads 15 / 10 = 1.5 and not 1.
        Assert.Equal(10f, w.Movement.MaxSpeed);
        Assert.Equal(1.5f, animator.GetFloat("Speed"), 1e-4f);
    }

    [Fact]
    public void A_body_with_no_top_speed_shows_no_speed_rather_than_an_undefined_one()
    {
        var (game, w, animator) = Animated(maxSpeed: 0f);
        w.Input.Direction = new Vector2(1, 0);

        game.Step(2);

        // Dividing zero by zero would give NaN, which fails this comparison.
        Assert.Equal(0f, animator.GetFloat("Speed"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_worker_feeds_its_walking_flag_and_work_animation(bool isWalking)
    {
        var game = new MovementWorld();
        var w = game.Walker();
        w.Movement.IsWalking = isWalking;
        w.Object.AddComponent<Quorvel.Player>();
        var animator = MovementWorld.Model(w.Object);
        // Both parameters start at values the feeder must change, so the test cannot pass on what
        // the animator held before the step.
        animator.SetInteger("WorkAnimation", 7);
        animator.SetBool("IsWalking", !isWalking);
        var feeder = w.Object.AddComponent<PlayerAnimation>();
        LevelData.SetField(feeder, "_animator", animator);

        game.Step();

        Assert.Equal(isWalking, animator.GetBool("IsWalking"));
        Assert.Equal((int)WorkAnimation.None, animator.GetInteger("WorkAnimation"));
    }
}
