namespace Quorvel.Engine.Device;

/// <summary>
/// A device identifier made once and kept in a small file in the data folder. A missing file
/// gets a new identifier; an empty or damaged one gets a new identifier and a logged warning
/// that quotes what was there. Anything but a regular file of that name (a folder, a pipe) is
/// moved aside, never opened, and a new identifier is made.
/// </summary>
public sealed class DeviceIdentity : IDeviceIdentity
{
    /// <summary>The file name used in the data folder.</summary>
    public const string FileName = "device-id";

    private const int _QuotedLength = 80;

    /// <summary>An identity with a known identifier (for tests and hosts that get one from elsewhere).</summary>
    public DeviceIdentity(string id)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(id);
        Id = id;
    }

    public string Id { get; }

    /// <summary>Reads the identifier kept in <paramref name="filePath"/>, or makes and keeps a new one.</summary>
    /// <exception cref="InvalidOperationException">The file cannot be read or written.</exception>
    public static DeviceIdentity LoadOrCreate(string filePath, DebugLog log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentNullException.ThrowIfNull(log);
        filePath = Path.GetFullPath(filePath);

        var kind = Storage.FileKinds.Of(filePath);
        if (kind is Storage.FileKind.Directory or Storage.FileKind.Other)
        {
            var aside = SetAside(filePath, kind);
            var fresh = Guid.NewGuid().ToString("D");
            Write(filePath, fresh);
            log.Warning($"The device identifier file '{filePath}' was {Storage.FileKinds.Describe(kind)}, not a file; it was moved to '{aside}' and a new identifier {fresh} was made and stored there.");
            return new DeviceIdentity(fresh);
        }

        string? text = null;
        try
        {
            if (kind == Storage.FileKind.Regular) text = File.ReadAllText(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"Cannot read the device identifier file '{filePath}': {e.Message}", e);
        }

        if (text != null)
        {
            var trimmed = text.Trim();
            if (Guid.TryParseExact(trimmed, "D", out var stored))
                return new DeviceIdentity(stored.ToString("D"));
        }

        var id = Guid.NewGuid().ToString("D");
        Write(filePath, id);
        if (text != null)
        {
            var what = text.Trim().Length == 0 ? "is empty" : $"holds '{Quote(text)}', which is not an identifier";
            log.Warning($"The device identifier file '{filePath}' {what}; a new identifier {id} was made and stored there.");
        }
        return new DeviceIdentity(id);
    }

    // Opening a pipe would wait for a writer for ever, so whatever it is, it is only renamed.
    private static string SetAside(string filePath, Storage.FileKind kind)
    {
        var aside = filePath + ".set-aside";
        for (var n = 2; Storage.FileKinds.Of(aside) != Storage.FileKind.Missing; n++) aside = $"{filePath}.set-aside-{n}";
        try
        {
            if (kind == Storage.FileKind.Directory) Directory.Move(filePath, aside);
            else File.Move(filePath, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The device identifier file '{filePath}' is {Storage.FileKinds.Describe(kind)}, not a file, and could not be moved aside to '{aside}': {e.Message}", e);
        }
        return aside;
    }

    private static string Quote(string text)
    {
        var flat = text.Trim().Replace("\r", "\\r").Replace("\n", "\\n");
        return flat.Length <= _QuotedLength ? flat : flat[.._QuotedLength] + "…";
    }

    private static void Write(string filePath, string id)
    {
        // Written beside the target and renamed over it, so a crash never leaves half an identifier.
        var temp = filePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(id + "\n");
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, filePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"Cannot write the device identifier file '{filePath}': {e.Message}", e);
        }
    }
}
