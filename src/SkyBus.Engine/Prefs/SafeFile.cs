using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace SkyBus.Engine.Prefs;

/// <summary>What sits at a path, without following a symbolic link there.</summary>
public enum PathKind { Missing, Regular, Directory, SymbolicLink, Fifo, Socket, CharacterDevice, BlockDevice, Other }

/// <summary>A path we won't read or write: not a regular file (a device, a FIFO, a link…), or larger than any file of ours.</summary>
public sealed class UnsafePathException(string message) : IOException(message);

/// <summary>
/// Reading and writing only what is ours to read and write: regular files, never through a symbolic link, never
/// more bytes than a file of ours can hold. A FIFO would block start-up, a device could be replaced or read without
/// end, and a link planted in a shared folder could point a write at somebody else's file.
/// </summary>
public static class SafeFile
{
    /// <summary>What is at <paramref name="path"/>; a link is reported as a link, not as what it points to.</summary>
    public static PathKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var buf = new byte[256];
            if (Native.statx(Native.AtFdCwd, path, Native.AtSymlinkNoFollow, Native.StatxType, buf) == 0) return KindOfMode(BitConverter.ToUInt16(buf, 28));
            int errno = Marshal.GetLastPInvokeError();
            if (errno is Native.ENOENT or Native.ENOTDIR) return PathKind.Missing;
            throw new IOException($"cannot look at {path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return PathKind.SymbolicLink;
        if (System.IO.Directory.Exists(path)) return PathKind.Directory;
        return info.Exists ? PathKind.Regular : PathKind.Missing;
    }

    private static PathKind KindOfMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => PathKind.Regular,
        0x4000 => PathKind.Directory,
        0xA000 => PathKind.SymbolicLink,
        0x1000 => PathKind.Fifo,
        0xC000 => PathKind.Socket,
        0x2000 => PathKind.CharacterDevice,
        0x6000 => PathKind.BlockDevice,
        _ => PathKind.Other,
    };

    /// <summary>"a directory", "a FIFO" … for messages.</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Missing => "missing",
        PathKind.Regular => "a regular file",
        PathKind.Directory => "a directory",
        PathKind.SymbolicLink => "a symbolic link",
        PathKind.Fifo => "a FIFO (named pipe)",
        PathKind.Socket => "a socket",
        PathKind.CharacterDevice => "a character device",
        PathKind.BlockDevice => "a block device",
        _ => "not a regular file",
    };

    /// <summary>
    /// The whole content of a regular file, at most <paramref name="maxBytes"/> long (the limit holds while reading,
    /// so a file that grows or never ends can't exhaust memory). Anything else throws <see cref="UnsafePathException"/>;
    /// a missing file throws <see cref="FileNotFoundException"/>.
    /// </summary>
    /// <param name="followLink">True reads through a symbolic link (a file the user named); false refuses one (our own files).</param>
    public static byte[] ReadRegular(string path, long maxBytes, bool followLink)
    {
        using var fs = OpenRegularForRead(path, followLink);
        using var ms = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (ms.Length + n > maxBytes) throw new UnsafePathException($"{path} is larger than {maxBytes} bytes, far larger than it can be");
            ms.Write(chunk, 0, n);
        }
        return ms.ToArray();
    }

    private static FileStream OpenRegularForRead(string path, bool followLink)
    {
        if (!OperatingSystem.IsLinux())
        {
            var kind = KindOf(path);
            if (kind == PathKind.Missing) throw new FileNotFoundException($"{path} does not exist", path);
            if (kind != PathKind.Regular && !(followLink && kind == PathKind.SymbolicLink)) throw new UnsafePathException($"{path} is {Describe(kind)}, not a regular file");
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        }
        // Non-blocking, so a FIFO answers at once instead of waiting for a writer; then the open file itself is checked.
        return OpenRegular(path, Native.ORdOnly | Native.ONonBlock | Native.OCloExec | (followLink ? 0 : Native.ONoFollow), 0, FileAccess.Read);
    }

    /// <summary>open(2) with <paramref name="flags"/>, then fstat: a stream on a regular file, or the reason it isn't one.</summary>
    private static FileStream OpenRegular(string path, int flags, int mode, FileAccess access)
    {
        int fd = Native.open(path, flags, mode);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Native.ENOENT) throw new FileNotFoundException($"{path} does not exist", path);
            if (errno == Native.ELOOP) throw new UnsafePathException($"{path} is a symbolic link, not a regular file");
            if (errno is Native.EACCES or Native.EPERM) throw new UnauthorizedAccessException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        try
        {
            var kind = KindOfOpen(fd, path);
            if (kind != PathKind.Regular) throw new UnsafePathException($"{path} is {Describe(kind)}, not a regular file");
            return new FileStream(handle, access, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static PathKind KindOfOpen(int fd, string path)
    {
        var buf = new byte[256];
        if (Native.statx(fd, "", Native.AtEmptyPath, Native.StatxType, buf) != 0)
            throw new IOException($"cannot look at {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        return KindOfMode(BitConverter.ToUInt16(buf, 28));
    }

    /// <summary>
    /// Opens <paramref name="path"/> to append, never through a symbolic link and only when it is (or becomes) a
    /// regular file: the log.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            var k = KindOf(path);
            if (k is not (PathKind.Missing or PathKind.Regular)) throw new UnsafePathException($"{path} is {Describe(k)}, not a regular file");
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        return OpenRegular(path, Native.OWrOnly | Native.OCreat | Native.OAppend | Native.ONoFollow | Native.ONonBlock | Native.OCloExec, 0b110_100_100, FileAccess.Write);
    }

    /// <summary>
    /// Why <paramref name="path"/> can't be written as a file of ours, or null when it can: it must be missing or a
    /// regular file we may write, in an existing folder we may write, with a name the file system takes.
    /// </summary>
    public static string? WriteProblem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"{path} is not a usable path ({e.Message})"; }
        string name = Path.GetFileName(full);
        if (name.Length == 0) return $"{path} names a folder, not a file";
        // Room for the temp file's prefix and suffix too: the write goes through one beside the target.
        if (System.Text.Encoding.UTF8.GetByteCount(name) > MaxNameBytes - TempNameExtraBytes)
            return $"the file name is too long ({System.Text.Encoding.UTF8.GetByteCount(name)} bytes; at most {MaxNameBytes - TempNameExtraBytes})";
        string dir = Path.GetDirectoryName(full)!;
        try
        {
            var dk = KindOf(dir);
            if (dk == PathKind.Missing) return $"the folder {dir} does not exist";
            if (dk != PathKind.Directory && !(dk == PathKind.SymbolicLink && System.IO.Directory.Exists(dir))) return $"{dir} is {Describe(dk)}, not a folder";
            var k = KindOf(full);
            if (k is not (PathKind.Missing or PathKind.Regular)) return $"{full} is {Describe(k)}, not a regular file; it is left as it is";
            if (OperatingSystem.IsLinux())
            {
                if (Native.access(dir, Native.WOk | Native.XOk) != 0) return $"the folder {dir} can't be written ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})";
                if (k == PathKind.Regular && Native.access(full, Native.WOk) != 0) return $"{full} is read-only";
            }
        }
        catch (IOException e) { return e.Message; }
        return null;
    }

    /// <summary>The longest file name most file systems take.</summary>
    public const int MaxNameBytes = 255;
    /// <summary>What the temp file's name adds to the target's: "." + "." + pid + "." + 16 hex + ".tmp".</summary>
    internal const int TempNameExtraBytes = 1 + 1 + 10 + 1 + 16 + 4;

    private static class Native
    {
        public const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
        public const uint StatxType = 0x1;
        public const int ENOENT = 2, EPERM = 1, EACCES = 13, ENOTDIR = 20, ELOOP = 40;
        public const int ORdOnly = 0, OWrOnly = 1, OCreat = 0x40, OAppend = 0x400, ONonBlock = 0x800, OCloExec = 0x80000;
        public const int WOk = 2, XOk = 1;
        // The one open flag whose value differs between the Linux architectures we ship for.
        public static readonly int ONoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buf);

        [DllImport("libc", SetLastError = true)]
        public static extern int open(string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int access(string path, int mode);
    }
}
