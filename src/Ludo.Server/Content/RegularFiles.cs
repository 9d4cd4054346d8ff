using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ludo.Server.Content;

/// <summary>
/// Tells regular files from the rest (named pipes, devices, sockets), which .NET's file APIs do not, and opens a
/// file so that the open can never wait: opening a named pipe for reading blocks its thread until a writer comes,
/// which froze the server once enough requests named one. On Linux this asks the system (statx, and open with
/// O_NONBLOCK); elsewhere there are no such files in a content folder to fear, and the plain calls are used.
/// </summary>
internal static class RegularFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int StatxSize = 256;
    private const int FileTypeMask = 0xF000;
    private const int RegularFile = 0x8000;
    private const int ReadOnly = 0, NoControllingTerminal = 0x100, NonBlocking = 0x800, CloseOnExec = 0x80000;

    /// <summary>True when the path (its last part not followed if a link) is a regular file.</summary>
    public static bool IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.Exists(path);
        var buffer = new byte[StatxSize];
        return statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) == 0 && IsRegularMode(buffer);
    }

    /// <summary>A read stream on the regular file at <paramref name="path"/>; throws <see cref="FileNotFoundException"/> for anything else.</summary>
    public static Stream OpenRead(string path)
    {
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous);
        // Non-blocking, so that a pipe put in the file's place since it was looked at answers at once instead of waiting.
        int fd = open(path, ReadOnly | NonBlocking | NoControllingTerminal | CloseOnExec);
        if (fd < 0) throw new FileNotFoundException($"{path} cannot be opened (error {Marshal.GetLastPInvokeError()})", path);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var buffer = new byte[StatxSize];
            if (statx(fd, "", AtEmptyPath, StatxType, buffer) != 0 || !IsRegularMode(buffer))
                throw new FileNotFoundException($"{path} is not a regular file", path);
            // O_NONBLOCK means nothing for a regular file's reads.
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static bool IsRegularMode(byte[] statxBuffer) =>
        (BitConverter.ToUInt16(statxBuffer, StatxModeOffset) & FileTypeMask) == RegularFile;

    // The statx record has the same layout on every Linux architecture; its mode is a 16-bit field at byte 28.
    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
