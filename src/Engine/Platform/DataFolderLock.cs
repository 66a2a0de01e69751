using System.Runtime.InteropServices;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.Platform;

/// <summary>
/// One process at a time in a data folder: an exclusive lock on a file in it, held until released or the process
/// ends (the system drops it with the process, however it ends). Two games on one store would each write over
/// what the other wrote.
/// <para>
/// On Linux and macOS the lock is flock(2), taken directly: .NET's own locking for <see cref="FileShare.None"/>
/// is the same call but can be switched off for the whole process (DOTNET_SYSTEM_IO_DISABLEFILELOCKING). flock
/// excludes other processes and other handles of this one alike. On Windows the file is opened unshared.
/// </para>
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "quillmoor-taxi.lock";

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    private FileStream? file;

    private DataFolderLock(FileStream? file, string path)
    {
        this.file = file;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Takes the lock of a data folder (which must exist). Null when another process (or another handle in
    /// this one) holds it. When the lock cannot be taken at all (a folder that cannot be written), a warning is
    /// logged and a lock that holds nothing is given: the store on such a folder cannot be written either.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e.HResult))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the data folder '" + folder + "' cannot be locked (" + e.Message + "); another copy of the game would not be kept out");
            return new DataFolderLock(null, path);
        }

        if (!OperatingSystem.IsWindows() && Flock((int)stream.SafeFileHandle.DangerousGetHandle(), LockExclusive | LockNonBlocking) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (IsHeldElsewhere(errno))
            {
                stream.Dispose();
                return null;
            }

            Log.Warning("the data folder '" + folder + "' cannot be locked (error " + errno + "); another copy of the game would not be kept out");
        }

        return new DataFolderLock(stream, path);
    }

    /// <summary>Whether this lock really holds its file.</summary>
    public bool IsHeld => file is not null;

    /// <summary>Lets the folder go (the file stays: removing it would let two processes lock two different files).</summary>
    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }

    // EWOULDBLOCK from flock (11 on Linux, 35 on macOS and the BSDs); a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(int code) =>
        OperatingSystem.IsWindows()
            ? (code & 0xFFFF) is 32 or 33
            : code == (OperatingSystem.IsLinux() ? 11 : 35);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
