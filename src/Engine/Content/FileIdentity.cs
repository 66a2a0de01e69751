using System.Runtime.InteropServices;

namespace Quillmoor.Engine.Content;

/// <summary>
/// Which file a path names (device and inode), so that a file deleted, renamed or replaced under an open handle
/// can be told from the one that was opened. Known on Linux; elsewhere <see cref="Of"/> gives null and only a
/// missing file can be told (Windows does not let a file that is open be deleted or replaced).
/// </summary>
internal readonly record struct FileIdentity(ulong Device, ulong Inode)
{
    private const int AtFdCwd = -100;
    private const uint StatxIno = 0x100;

    // struct statx has one layout on every Linux architecture.
    private const int StatxSize = 256;
    private const int InodeOffset = 32;
    private const int DeviceMajorOffset = 136;
    private const int DeviceMinorOffset = 140;

    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>The identity of the file at a path; null when there is none there or it cannot be known.</summary>
    public static FileIdentity? Of(string path)
    {
        if (unavailable)
        {
            return null;
        }

        Span<byte> buffer = stackalloc byte[StatxSize];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxIno, ref MemoryMarshal.GetReference(buffer)) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
            return null;
        }

        var inode = MemoryMarshal.Read<ulong>(buffer[InodeOffset..]);
        var major = MemoryMarshal.Read<uint>(buffer[DeviceMajorOffset..]);
        var minor = MemoryMarshal.Read<uint>(buffer[DeviceMinorOffset..]);
        return new FileIdentity(((ulong)major << 32) | minor, inode);
    }

    /// <summary>Whether identities can be known here at all.</summary>
    public static bool Supported => Of(Path.GetTempPath()) is not null;

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask, ref byte buffer);
}
