using System.Runtime.InteropServices;

namespace Spindrome.Engine.Raylib.Platform;

/// <summary>
/// Asks an X display for the OpenGL 3.3 core context the renderer needs, by making one and throwing it away, before
/// the window library tries: that library crashes rather than failing when it cannot get one (a driver with only
/// OpenGL 2.1).
/// </summary>
internal static unsafe class GlxProbe
{
    /// <summary>Why no OpenGL 3.3 core context can be had on the display's screen ("offers no OpenGL 3.3 context"), or
    /// null when one can (or when there is nothing to ask with, so the window library tries as before).</summary>
    public static string? CoreContextProblem(IntPtr display, int screen)
    {
        try
        {
            if (glXQueryVersion(display, out int major, out int minor) == 0 || (major, minor).CompareTo((1, 3)) < 0)
                return "has an OpenGL (GLX) older than 1.3";
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, screen)) ?? "";
            var create = glXGetProcAddressARB("glXCreateContextAttribsARB");
            if (!extensions.Contains("GLX_ARB_create_context_profile", StringComparison.Ordinal) || create == IntPtr.Zero)
                return "cannot be asked for an OpenGL 3.3 context";

            int* frame = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
            var configs = glXChooseFBConfig(display, screen, frame, out int count);
            if (configs == IntPtr.Zero || count == 0) return "has no OpenGL frame buffer for a window";
            try
            {
                int* wanted = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0 };
                // A refusal comes as an X error, whose default handler would end the process: ours only notes it.
                XSync(display, 0);
                s_failed = false;
                var previous = XSetErrorHandler(&OnXError);
                IntPtr context;
                try
                {
                    context = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create)(display, *(IntPtr*)configs, IntPtr.Zero, 1, wanted);
                    XSync(display, 0);
                }
                finally
                {
                    XSetErrorHandler(previous);
                }
                if (context != IntPtr.Zero) glXDestroyContext(display, context);
                return context == IntPtr.Zero || s_failed ? "offers no OpenGL 3.3 context" : null;
            }
            finally
            {
                XFree(configs);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static volatile bool s_failed;

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        s_failed = true;
        return 0;
    }

    private const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxWindowBit = 0x1, GlxRenderType = 0x8011, GlxRgbaBit = 0x1,
        GlxDoubleBuffer = 5, GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxContextCoreProfileBit = 0x1;

    [DllImport("libGL.so.1")]
    private static extern int glXQueryVersion(IntPtr display, out int major, out int minor);

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [DllImport("libGL.so.1", CharSet = CharSet.Ansi)]
    private static extern IntPtr glXGetProcAddressARB(string name);

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, out int count);

    [DllImport("libGL.so.1")]
    private static extern void glXDestroyContext(IntPtr display, IntPtr context);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
}
