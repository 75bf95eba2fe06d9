using System.Reflection;
using System.Runtime.InteropServices;

namespace Quell.Backend.Raylib.Native;

/// <summary>
/// The few OpenGL 1.1 entry points that rlgl does not wrap the way the renderer needs them: 32-bit index
/// draws (rlgl draws 16-bit indices only), read-back straight into managed memory and a depth-only clear.
/// Every function here is part of the GL 1.1 ABI that the system GL library exports directly, so no
/// extension loader is needed. They act on the context raylib made current on the window thread.
/// </summary>
internal static unsafe class Gl
{
    public const int Triangles = 0x0004;
    public const int UnsignedInt = 0x1405;
    public const int UnsignedByte = 0x1401;
    public const int Rgba = 0x1908;
    public const int DepthBufferBit = 0x0100;
    public const int ColorBufferBit = 0x4000;
    public const int PackAlignment = 0x0D05;
    public const int Lequal = 0x0203;
    public const int Less = 0x0201;
    public const int Always = 0x0207;

    private const string Library = "quell-gl";

    static Gl() => NativeLibrary.SetDllImportResolver(typeof(Gl).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        string[] candidates = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var candidate in candidates)
            if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
        return IntPtr.Zero;
    }

    [DllImport(Library, EntryPoint = "glDrawElements")]
    public static extern void DrawElements(int mode, int count, int type, void* indicesOffset);

    [DllImport(Library, EntryPoint = "glMultiDrawElements")]
    public static extern void MultiDrawElements(int mode, int* counts, int type, void** indicesOffsets, int drawCount);

    [DllImport(Library, EntryPoint = "glReadPixels")]
    public static extern void ReadPixels(int x, int y, int width, int height, int format, int type, void* data);

    [DllImport(Library, EntryPoint = "glPixelStorei")]
    public static extern void PixelStore(int name, int value);

    [DllImport(Library, EntryPoint = "glClear")]
    public static extern void Clear(int mask);

    [DllImport(Library, EntryPoint = "glDepthFunc")]
    public static extern void DepthFunc(int func);

    [DllImport(Library, EntryPoint = "glFlush")]
    public static extern void Flush();

    [DllImport(Library, EntryPoint = "glFinish")]
    public static extern void Finish();

    public const int Framebuffer = 0x8D40;
    public const int DepthAttachment = 0x8D00;
    public const int FramebufferAttachmentDepthSize = 0x8216;

    /// <summary>
    /// A GL 3.0 query, used only for diagnostics: the Linux GL library exports it directly, other systems may
    /// not (callers catch <see cref="EntryPointNotFoundException"/>).
    /// </summary>
    [DllImport(Library, EntryPoint = "glGetFramebufferAttachmentParameteriv")]
    public static extern void GetFramebufferAttachmentParameter(int target, int attachment, int name, int* value);
}
