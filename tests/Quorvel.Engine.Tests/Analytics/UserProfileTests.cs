/*
 * Checks the in-memory rules of UserProfile: attributes are named values, either number or text,
 * kept in the order they were first set. Plain setters replace a value, the if-absent setter only
 * fills a gap, and Snapshot gives a copy that later changes don't reach. Each test builds its own
 * profile, so nothing is shared between them.
 */
using Quorvel.Engine.Analytics;

namespace Quorvel.Engine.Tests.Analytics;

public sealed class UserProfileTests
{
    [Fact]
    public void Attributes_are_applied_in_place_and_keep_their_first_order()
    {
        var profile = new UserProfile();
        profile.SetNumber("session_count", 1);
        Assert.True(profile.SetStringIfAbsent("reg_day", "23.12.26"));
        profile.SetNumber("days_in_game", 0);
        // Setting a name again changes its value but not its place, so session_count stays first
        // in the list.
        profile.SetNumber("session_count", 2);
        profile.SetNumber("current_soft", 120);

        Assert.Equal(["session_count", "reg_day", "days_in_game", "current_soft"], profile.Attributes.Select(a => a.Name));
        Assert.True(profile.TryGetNumber("session_count", out var count));
        Assert.Equal(2, count);
        Assert.True(profile.TryGetString("reg_day", out var day));
        Assert.Equal("23.12.26", day);
        // Asking for the wrong kind gives false; numbers and text are not converted into each
        // other.
        Assert.False(profile.TryGetString("session_count", out _));
        Assert.False(profile.TryGetNumber("reg_day", out _));
    }

    [Fact]
    public void An_if_absent_string_never_replaces_a_value_of_either_kind()
    {
        var profile = new UserProfile();
        Assert.True(profile.SetStringIfAbsent("reg_day", "23.12.26"));
        Assert.False(profile.SetStringIfAbsent("reg_day", "24.12.26"));
        profile.SetNumber("level", 3);
        // Any value blocks an if-absent string, even a number, and the false result tells the
        // caller that nothing was stored.
        Assert.False(profile.SetStringIfAbsent("level", "three"));

        Assert.True(profile.TryGetString("reg_day", out var day));
        Assert.Equal("23.12.26", day);
        Assert.True(profile.TryGetNumber("level", out var level));
        Assert.Equal(3, level);
        Assert.True(profile.Snapshot().Find("reg_day")!.OnlyIfAbsent);

        profile.SetString("reg_day", "25.12.26"); // a plain set still replaces
        Assert.Equal("25.12.26", profile.Snapshot().Text("reg_day"));
        // A plain set also clears the if-absent mark along with replacing the value.
        Assert.False(profile.Snapshot().Find("reg_day")!.OnlyIfAbsent);
    }

    [Fact]
    public void A_snapshot_keeps_the_state_it_was_taken_in()
    {
        var profile = new UserProfile { Id = "device-1" };
        profile.SetNumber("current_soft", 10);
        var before = profile.Snapshot();
        profile.SetNumber("current_soft", 40);
        // The id is changed as well, to show that the snapshot holds its own id and not only its
        // own attributes.
        profile.Id = "device-2";
        profile.SetString("extra", "x");

        Assert.Equal("device-1", before.Id);
        Assert.Equal(10, before.Number("current_soft"));
        Assert.Null(before.Find("extra"));
        Assert.Equal(40, profile.Snapshot().Number("current_soft"));
    }

    public static TheoryData<string, Type, Action<UserProfile>> BadCalls => new()
    {
        { "NaN number", typeof(ArgumentOutOfRangeException), p => p.SetNumber("a", double.NaN) },
        { "infinite number", typeof(ArgumentOutOfRangeException), p => p.SetNumber("a", double.PositiveInfinity) },
        { "empty name", typeof(ArgumentException), p => p.SetNumber("", 1) },
        { "null name", typeof(ArgumentNullException), p => p.SetString(null!, "x") },
        { "null text", typeof(ArgumentNullException), p => p.SetString("a", null!) },
        { "null if-absent text", typeof(ArgumentNullException), p => p.SetStringIfAbsent("a", null!) },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Bad_attributes_are_refused_and_change_nothing(string name, Type expected, Action<UserProfile> call)
    {
        var profile = new UserProfile();
        // ThrowsAny lets subclasses through, and comparing the type afterwards then demands the
        // exact one, which Assert.Throws<T> can't do for a type known only at run time.
        Assert.Equal(expected, Assert.ThrowsAny<ArgumentException>(() => call(profile)).GetType());
        // The check must come before the store, or a refused call would leave a half-made
        // attribute behind.
        Assert.Empty(profile.Attributes);
        _ = name;
    }
}
