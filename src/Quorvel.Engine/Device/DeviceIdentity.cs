namespace Quorvel.Engine.Device;

/// <summary>
/// A device identifier made once and kept in a small file in the data folder. A missing file
/// gets a new identifier; an empty or damaged one gets a new identifier and a logged warning
/// that quotes what was there.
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

        string? text = null;
        try
        {
            if (File.Exists(filePath)) text = File.ReadAllText(filePath);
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
