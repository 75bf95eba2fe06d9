using System.Runtime.InteropServices;

namespace Quell.Tests.Shared;

/// <summary>Files that are not regular files (named pipes), for readers that must refuse them instead of blocking on them. Shared by the test projects through a linked source file.</summary>
internal static class NonRegularFiles
{
    /// <summary>Makes a named pipe at <paramref name="path"/>; opening it for reading would wait for a writer.</summary>
    public static void MakePipe(string path)
    {
        if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path} failed ({Marshal.GetLastPInvokeError()})");
    }

    /// <summary>Runs <paramref name="read"/>, and if it is still blocked after a minute, unblocks a reader of the pipe by opening it for writing, then fails.</summary>
    public static T WithoutBlocking<T>(string pipe, Func<T> read)
    {
        var task = Task.Run(read);
        if (task.Wait(TimeSpan.FromSeconds(60))) return task.Result;
        using (new FileStream(pipe, FileMode.Open, FileAccess.Write)) { }
        task.Wait();
        throw new Xunit.Sdk.XunitException($"the reader blocked on the named pipe {pipe}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
