using System.Text;

namespace Quorvel.Engine.Storage;

/// <summary>
/// Keeps a second copy of the game (or any tool that writes saves) out of a data folder while one
/// plays there: an exclusive lock on <see cref="FileName"/> in the folder, held by the operating
/// system for as long as the process has the file open, so it is gone when the process ends, even
/// when it is killed. The file itself stays (it holds the last holder's process id, for people).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "quorvel.lock";

    // What a refused lock reports: Windows' sharing and lock violations, or the lock call's "would block" (Linux, macOS).
    private const int _SharingViolation = 32;
    private const int _LockViolation = 33;
    private const int _WouldBlockLinux = 11;
    private const int _WouldBlockMac = 35;

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>Takes the folder's lock, or says who is in the way.</summary>
    /// <exception cref="InvalidOperationException">
    /// Another process holds the lock, or the lock file cannot be made; the message says which.
    /// </exception>
    public static DataFolderLock Acquire(DataFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var path = folder.FilePath(FileName);
        var kind = FileKinds.Of(path);
        // A pipe in its place would make the open wait for ever.
        if (kind is FileKind.Directory or FileKind.Other)
            throw new InvalidOperationException($"The data folder '{folder.Path}' cannot be locked for this game: '{path}' is {FileKinds.Describe(kind)}, where the lock file belongs; remove it and start again.");
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) is _SharingViolation or _LockViolation or _WouldBlockLinux or _WouldBlockMac)
        {
            throw new InvalidOperationException(
                $"Another copy of the game (or a tool that writes saves) is using the data folder '{folder.Path}'; close it first, or pass --data-dir for another folder.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The data folder '{folder.Path}' cannot be locked for this game: the lock file '{path}' cannot be made ({e.Message.TrimEnd('.')}).", e);
        }
        try
        {
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            stream.Flush();
        }
        catch (IOException)
        {
            // The process id is only a courtesy; the lock is what counts.
        }
        return new DataFolderLock(stream);
    }

    /// <summary>Releases the lock (the operating system also does when the process ends).</summary>
    public void Dispose() => _stream.Dispose();
}
