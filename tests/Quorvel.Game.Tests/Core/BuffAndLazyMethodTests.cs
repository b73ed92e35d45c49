/*
 * Pins down when the delegates given to Buff and LazyMethod run, which is at each Apply or
 * GetValue call with no result kept between calls, and that both constructors refuse a null
 * delegate.
 */
namespace Quorvel.Game.Tests.Core;

public class BuffAndLazyMethodTests
{
    [Fact]
    public void A_buff_reads_live_state_each_time_it_is_applied()
    {
        var speedLevel = 1;
        var buff = new Buff<float>(speed => speed * (1 + 0.1f * speedLevel));

        Assert.Equal(4.4f, buff.Apply(4f), 5);
        // The lambda captures the variable, not its value, so the same buff goes from 4 × 1.1 =
        // 4.4 to 4 × 1.3 = 5.2.
        speedLevel = 3;
        Assert.Equal(5.2f, buff.Apply(4f), 5);
    }

    [Fact]
    public void A_lazy_method_runs_its_request_on_every_call_with_the_receiver_as_argument()
    {
        var receivers = new List<string>();
        var lazy = new LazyMethod<string, int>(self => { receivers.Add(self); return receivers.Count; });

        Assert.Empty(receivers);
        Assert.Equal(1, lazy.GetValue("client"));
        Assert.Equal(2, lazy.GetValue("client"));
        Assert.Equal(new[] { "client", "client" }, receivers);
    }

    [Fact]
    public void Missing_functions_are_rejected_with_the_parameter_name()
    {
        Assert.Equal("modifier", Assert.Throws<ArgumentNullException>(() => new Buff<int>(null!)).ParamName);
        Assert.Equal("request", Assert.Throws<ArgumentNullException>(() => new LazyMethod<int, int>(null!)).ParamName);
    }
}
