using System.Runtime.InteropServices;

// The one native call of this assembly (statx below) passes plain values and pointers only.
[assembly: System.Runtime.CompilerServices.DisableRuntimeMarshalling]

namespace Quell.Engine.Files;

/// <summary>
/// Opens outside files (a book's catalogue, dataset, pictures and bundles) for reading only when, with links
/// followed, they are regular files. Opening a named pipe blocks until something writes to it, a device may
/// never end, and a folder is no file: all of them are refused before open(2) is called, with a reason.
/// </summary>
public static class RegularFile
{
    /// <summary>What a path leads to, with links followed.</summary>
    public enum Kind
    {
        Missing,
        Regular,
        Folder,
        /// <summary>A named pipe, socket or device.</summary>
        Special,
    }

    /// <summary>What <paramref name="path"/> is, links followed; a broken link or a path that cannot be examined counts as missing.</summary>
    public static Kind KindOf(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return Kind.Missing;
        if (FileStatus.TryGet(path, out int type, out _)) return type switch
        {
            FileStatus.Regular => Kind.Regular,
            FileStatus.Directory => Kind.Folder,
            _ => Kind.Special,
        };
        if (FileStatus.Available) return Kind.Missing;
        // Without the status call (another system than Linux) the runtime's view is the best there is.
        if (Directory.Exists(path)) return Kind.Folder;
        return File.Exists(path) ? Kind.Regular : Kind.Missing;
    }

    /// <summary>True when <paramref name="path"/> leads to a regular file.</summary>
    public static bool Exists(string path) => KindOf(path) == Kind.Regular;

    /// <summary>The reason a path is refused, or null when it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static string? Problem(string path, long maxBytes = long.MaxValue)
    {
        switch (KindOf(path))
        {
            case Kind.Missing: return "the file does not exist";
            case Kind.Folder: return "this is a folder, not a file";
            case Kind.Special: return "this is not a regular file (a named pipe, socket or device is never read)";
        }
        long length = LengthOf(path);
        return length > maxBytes ? $"the file is {length} bytes, more than the limit of {maxBytes}" : null;
    }

    /// <summary>Opens a regular file for reading; throws <see cref="FileRefusedException"/> (an <see cref="IOException"/>) otherwise.</summary>
    public static FileStream OpenRead(string path, long maxBytes = long.MaxValue, FileOptions options = FileOptions.None)
    {
        if (Problem(path, maxBytes) is { } problem) throw new FileRefusedException(path, problem);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 4096, options);
        if (stream.Length > maxBytes)
        {
            long length = stream.Length;
            stream.Dispose();
            throw new FileRefusedException(path, $"the file is {length} bytes, more than the limit of {maxBytes}");
        }
        return stream;
    }

    /// <summary>The whole of a regular file of at most <paramref name="maxBytes"/>; throws <see cref="FileRefusedException"/> otherwise.</summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        using var stream = OpenRead(path, maxBytes);
        // The length is read once; a file that grows meanwhile is cut at the length it had, one that shrinks is refused.
        var data = new byte[stream.Length];
        int filled = 0;
        while (filled < data.Length)
        {
            int read = stream.Read(data, filled, data.Length - filled);
            if (read == 0) throw new FileRefusedException(path, $"the file shrank while it was read ({filled} of {data.Length} bytes)");
            filled += read;
        }
        return data;
    }

    private static long LengthOf(string path)
    {
        if (FileStatus.TryGet(path, out _, out long size)) return size;
        return new FileInfo(path).Length;
    }

    /// <summary>
    /// statx(2), written by hand because .NET tells a regular file from a pipe or device only after opening it.
    /// The statx record has the same layout on every Linux architecture.
    /// </summary>
    private static class FileStatus
    {
        public const int Regular = 0x8000;
        public const int Directory = 0x4000;
        private const int TypeMask = 0xF000;
        private const int CurrentFolder = -100;
        private const uint WantTypeAndSize = 0x0001 | 0x0200;
        private const int RecordBytes = 256;
        private const int ModeOffset = 28;
        private const int SizeOffset = 40;

        private static bool available = OperatingSystem.IsLinux();

        public static bool Available => available;

        public static bool TryGet(string path, out int type, out long size)
        {
            type = 0;
            size = 0;
            if (!available) return false;
            Span<byte> record = stackalloc byte[RecordBytes];
            // The path as a zero-ended UTF-8 string, made here so that the call needs no marshalling code.
            int bytes = System.Text.Encoding.UTF8.GetMaxByteCount(path.Length) + 1;
            Span<byte> name = bytes <= 1024 ? stackalloc byte[bytes] : new byte[bytes];
            name[System.Text.Encoding.UTF8.GetBytes(path, name)] = 0;
            try
            {
                unsafe
                {
                    fixed (byte* pathname = name)
                    fixed (byte* buffer = record)
                        if (statx(CurrentFolder, pathname, 0, WantTypeAndSize, buffer) != 0) return false;
                }
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                available = false;
                return false;
            }
            type = BitConverter.ToUInt16(record[ModeOffset..]) & TypeMask;
            size = BitConverter.ToInt64(record[SizeOffset..]);
            return true;
        }

        // Plain values and pointers only (the assembly turns runtime marshalling off), so the ahead-of-time
        // compile makes the call itself; a marshalled call had its stub compiled at run time on its first use.
        [DllImport("libc")]
        private static extern unsafe int statx(int dirfd, byte* pathname, int flags, uint mask, byte* statxbuf);
    }
}
