/*
 * Checks the clocks and the stored device identifier. The clock tests move a ManualClock by hand
 * and bracket the system clock between two direct readings. The identifier tests share one
 * temporary folder and one log within each test, and call LoadOrCreate repeatedly on the same
 * path, so the first call leaves on disk what later calls must read back. The log tells a quiet
 * load from one that had to replace something.
 */
using Quorvel.Engine.Device;
using Quorvel.Engine.Tests.Storage;

namespace Quorvel.Engine.Tests.Device;

public sealed class ClockTests
{
    [Fact]
    public void A_manual_clock_moves_only_when_set_or_advanced()
    {
        var clock = new ManualClock(new DateTime(2026, 12, 23, 23, 59, 30));
        Assert.Equal(new DateTime(2026, 12, 23, 23, 59, 30), clock.Now);
        // 45 seconds from 23:59:30 crosses midnight, so the date must roll to the 24th along with
        // the time, 00:00:15.
        clock.Advance(TimeSpan.FromSeconds(45));
        Assert.Equal(new DateTime(2026, 12, 24, 0, 0, 15), clock.Now);
        // Setting may move the clock backwards, here from December to January; only Advance
        // refuses to.
        clock.Now = new DateTime(2026, 1, 1);
        Assert.Equal(new DateTime(2026, 1, 1), clock.Now);
        // One negative tick is the smallest step back. The clock must still read 1 January
        // afterwards, so the argument is rejected before the time changes.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(TimeSpan.FromTicks(-1)));
        Assert.Equal("duration", error.ParamName);
        Assert.Equal(new DateTime(2026, 1, 1), clock.Now);
    }

    [Fact]
    public void The_system_clock_reads_local_time()
    {
        var before = DateTime.Now;
        var now = SystemClock.Instance.Now;
        // DateTime comparison ignores the kind, so the range check below would not notice a UTC
        // reading on a machine whose local time is UTC.
        Assert.Equal(DateTimeKind.Local, now.Kind);
        Assert.InRange(now, before, DateTime.Now);
    }
}

public sealed class DeviceIdentityTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new();

    public void Dispose() => _folder.Dispose();

    private string IdPath => _folder.File(DeviceIdentity.FileName);

    /// <summary>
    /// Filters the log anew on each access, so a second look also counts warnings from calls made
    /// in between.
    /// </summary>
    private LogEntry[] Warnings => _log.Recent.Where(e => e.Level == LogLevel.Warning).ToArray();

    [Fact]
    public void The_identifier_is_made_once_and_the_same_on_every_later_run()
    {
        var first = DeviceIdentity.LoadOrCreate(IdPath, _log);
        Assert.True(Guid.TryParseExact(first.Id, "D", out _), first.Id);
        Assert.Equal(first.Id, File.ReadAllText(IdPath).Trim());

        for (var run = 0; run < 3; run++)
            Assert.Equal(first.Id, DeviceIdentity.LoadOrCreate(IdPath, _log).Id);

        // A second empty folder must yield a different identifier, which rules out a constant or
        // one cached across paths.
        using var other = new TempFolder();
        Assert.NotEqual(first.Id, DeviceIdentity.LoadOrCreate(other.File(DeviceIdentity.FileName), _log).Id);
        Assert.Empty(_log.Recent);
    }

    [Theory]
    [InlineData("3F2504E0-4F89-11D3-9A0C-0305E82C3301\n")]
    [InlineData("  3f2504e0-4f89-11d3-9a0c-0305e82c3301  \r\n")]
    public void A_stored_identifier_is_read_whatever_its_case_and_surrounding_blanks(string content)
    {
        File.WriteAllText(IdPath, content);
        Assert.Equal("3f2504e0-4f89-11d3-9a0c-0305e82c3301", DeviceIdentity.LoadOrCreate(IdPath, _log).Id);
        Assert.Empty(_log.Recent);
    }

    /// <summary>
    /// Blank content counts as empty. In the last case two valid identifiers on two lines are
    /// refused rather than the first being picked, and the message shows the line break escaped as
    /// \n.
    /// </summary>
    [Theory]
    [InlineData("", "is empty")]
    [InlineData(" \n ", "is empty")]
    [InlineData("hello", "holds 'hello', which is not an identifier")]
    [InlineData("3f2504e0-4f89-11d3", "holds '3f2504e0-4f89-11d3', which is not an identifier")]
    [InlineData("3f2504e0-4f89-11d3-9a0c-0305e82c3301\n3f2504e0-4f89-11d3-9a0c-0305e82c3301", "holds '3f2504e0-4f89-11d3-9a0c-0305e82c3301\\n3f2504e0")]
    public void An_empty_or_damaged_file_gets_a_new_identifier_and_a_warning(string content, string described)
    {
        File.WriteAllText(IdPath, content);
        var identity = DeviceIdentity.LoadOrCreate(IdPath, _log);

        Assert.True(Guid.TryParseExact(identity.Id, "D", out _));
        var warning = Assert.Single(Warnings);
        Assert.Contains($"'{IdPath}' {described}", warning.Message);
        Assert.Contains(identity.Id, warning.Message);

        // The second load returns the same identifier and adds no warning, so the replacement was
        // written to disk and not just returned.
        Assert.Equal(identity.Id, DeviceIdentity.LoadOrCreate(IdPath, _log).Id);
        Assert.Single(Warnings);
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a special file")]
    public void Anything_but_a_file_is_set_aside_unopened_and_a_new_identifier_is_made(string what)
    {
        if (what == "a folder")
        {
            // The file inside lets the test show later that the folder was moved with its
            // contents, not emptied or recreated.
            Directory.CreateDirectory(IdPath);
            File.WriteAllText(Path.Combine(IdPath, "inside"), "kept");
        }
        else TempFolder.MakePipe(IdPath);

        // A pipe opened for reading would never return.
        var identity = DeviceIdentity.LoadOrCreate(IdPath, _log);

        Assert.Equal(identity.Id, File.ReadAllText(IdPath).Trim());
        var aside = IdPath + ".set-aside";
        var warning = Assert.Single(Warnings).Message;
        Assert.Contains($"'{IdPath}' was {what}", warning);
        Assert.Contains($"moved to '{aside}'", warning);
        // The pipe is checked by its kind, because reading it as the folder's file is read would
        // block.
        if (what == "a folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
        else Assert.Equal(Quorvel.Engine.Storage.FileKind.Other, Quorvel.Engine.Storage.FileKinds.Of(aside));
        Assert.Equal(identity.Id, DeviceIdentity.LoadOrCreate(IdPath, _log).Id);
    }

    [Fact]
    public void The_folder_is_made_if_missing_and_no_temporary_file_is_left()
    {
        var path = Path.Combine(_folder.Path, "new", DeviceIdentity.FileName);
        var identity = DeviceIdentity.LoadOrCreate(path, _log);
        Assert.Equal(identity.Id, File.ReadAllText(path).Trim());
        // Listing the whole folder and expecting exactly one path exposes a leftover temporary
        // file under whatever name it has.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    public void A_given_identifier_must_not_be_blank(string id) =>
        Assert.ThrowsAny<ArgumentException>(() => new DeviceIdentity(id));
}
