/*
 * Tells a folder, a regular file, a special file and nothing apart from a path's metadata, without
 * opening it. On Linux the mode comes from libc's statx; elsewhere, or when that call is absent or
 * fails without proving the path missing, the .NET existence checks decide. Nothing is cached, so
 * an answer holds only for the moment of the call.
 */
using System.Runtime.InteropServices;

namespace Quorvel.Engine.Storage;

/// <summary>Finds the <see cref="FileKind"/> of a path.</summary>
public static class FileKinds
{
    private const int _AtFdCwd = -100;
    private const uint _StatxType = 0x1;
    private const int _StatxBufferSize = 256;
    /// <summary>
    /// Byte position of the 16-bit mode in the statx result; it must match the kernel's layout, as
    /// the buffer is read raw.
    /// </summary>
    private const int _StatxModeOffset = 28;
    private const int _TypeMask = 0xF000;
    private const int _TypeRegular = 0x8000;
    private const int _TypeDirectory = 0x4000;
    private const int _NoSuchFile = 2;
    private const int _NotADirectory = 20;

    /// <summary>The kind of <paramref name="path"/>, following symbolic links.</summary>
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = new byte[_StatxBufferSize];
                // Flags of 0 make the call follow links, so a dangling link counts as missing.
                if (Statx(_AtFdCwd, path, 0, _StatxType, buffer) != 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    // Other failures (no permission to look) say nothing about the kind; the checks below decide.
                    if (errno is _NoSuchFile or _NotADirectory) return FileKind.Missing;
                }
                else
                {
                    // The mask drops the permission bits: mode 0x81A4 gives 0x8000, a regular
                    // file.
                    return (BitConverter.ToUInt16(buffer, _StatxModeOffset) & _TypeMask) switch
                    {
                        _TypeRegular => FileKind.Regular,
                        _TypeDirectory => FileKind.Directory,
                        _ => FileKind.Other,
                    };
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        // These checks cannot yield Other.
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>Words for a kind found where a regular file belongs ("a folder").</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Other => "a special file (a pipe, socket or device)",
        FileKind.Regular => "a file",
        _ => "nothing",
    };

    /// <summary>
    /// SetLastError keeps errno for the caller to read.
    /// </summary>
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
