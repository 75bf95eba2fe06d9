using System.Runtime.InteropServices;

namespace Quell.Tests.Shared;

/// <summary>Files that are not regular files (named pipes), for readers that must refuse them instead of blocking on them. Shared by the test projects through a linked source file.</summary>
internal static class NonRegularFiles
{
    /// <summary>How long a read of a book's file may take before it counts as blocked: far longer than any refusal, far shorter than a hang.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private const int WriteOnly = 0x1;
    private const int NonBlocking = 0x800;

    /// <summary>Makes a named pipe at <paramref name="path"/>; opening it for reading would wait for a writer.</summary>
    public static void MakePipe(string path)
    {
        if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path} failed ({Marshal.GetLastPInvokeError()})");
    }

    /// <summary>
    /// Runs <paramref name="read"/> on a task, and if it has not returned within <see cref="Patience"/>, fails; a reader
    /// blocked in opening <paramref name="pipe"/> is first let go by opening the pipe for writing (without waiting:
    /// with no reader there, that open fails at once), so that the blocked task ends too.
    /// </summary>
    public static T WithoutBlocking<T>(string pipe, Func<T> read) => WithoutBlocking(pipe, read, Patience);

    /// <summary>As <see cref="WithoutBlocking{T}(string, Func{T})"/>, for a reader that does more than read (starts a process, say) and may take up to <paramref name="patience"/>.</summary>
    public static T WithoutBlocking<T>(string pipe, Func<T> read, TimeSpan patience)
    {
        var task = Task.Run(read);
        if (task.Wait(patience)) return task.Result;
        int writer = open(pipe, WriteOnly | NonBlocking);
        if (writer >= 0) close(writer);
        task.Wait(Patience);
        throw new Xunit.Sdk.XunitException($"the reader did not return within {patience.TotalSeconds:0} s: it blocked on the named pipe {pipe}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc")]
    private static extern int close(int fd);
}
