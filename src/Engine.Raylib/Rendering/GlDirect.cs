using System.Runtime.InteropServices;
using Raylib_cs;

namespace Spindrome.Engine.Raylib.Rendering;

/// <summary>
/// The few OpenGL calls rlgl does not offer: a 16-bit depth texture, depth comparison (so a shadow lookup is one filtered,
/// hardware-compared tap), a border colour, and clearing the depth alone. All are OpenGL 1.x entry points that the
/// system's GL library exports by name.
/// </summary>
internal static unsafe class GlDirect
{
    private const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, LessOrEqual = 0x0203;
    private const int WrapS = 0x2802, WrapT = 0x2803, ClampToBorder = 0x812D, BorderColor = 0x1004;

    private const int DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403, DepthBufferBit = 0x100, StencilBufferBit = 0x400;

    private static delegate* unmanaged<int, int, int, void> _parameteri;
    private static delegate* unmanaged<int, int, float*, void> _parameterfv;
    private static delegate* unmanaged<int, uint*, void> _genTextures;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texImage2D;
    private static delegate* unmanaged<uint, void> _clear;
    private static bool _looked;

    private static bool Load()
    {
        if (_looked) return _parameteri != null && _parameterfv != null;
        _looked = true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var i) && NativeLibrary.TryGetExport(lib, "glTexParameterfv", out var fv)
                && NativeLibrary.TryGetExport(lib, "glGenTextures", out var gen) && NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind)
                && NativeLibrary.TryGetExport(lib, "glTexImage2D", out var image) && NativeLibrary.TryGetExport(lib, "glClear", out var clear))
            {
                _parameteri = (delegate* unmanaged<int, int, int, void>)i;
                _parameterfv = (delegate* unmanaged<int, int, float*, void>)fv;
                _genTextures = (delegate* unmanaged<int, uint*, void>)gen;
                _bindTexture = (delegate* unmanaged<int, uint, void>)bind;
                _texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)image;
                _clear = (delegate* unmanaged<uint, void>)clear;
                return true;
            }
        }
        return false;
    }

    /// <summary>A 16-bit depth texture for the shadow map: half the memory to clear and read of raylib's 24-bit one, and
    /// precise enough over the light's short depth range. 0 when the GL functions cannot be found.</summary>
    public static uint CreateDepth16(int width, int height)
    {
        if (!Load()) return 0;
        uint id;
        _genTextures(1, &id);
        _bindTexture(Texture2D, id);
        _texImage2D(Texture2D, 0, DepthComponent16, width, height, 0, DepthComponent, UnsignedShort, null);
        _bindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>Clears the depth (and the unused stencil with it, which lets the driver write whole words rather than keep the
    /// stencil bits) but not the colour of the bound target: the sky covers every pixel the scene leaves.</summary>
    public static bool ClearDepth()
    {
        if (!Load()) return false;
        _clear(DepthBufferBit | StencilBufferBit);
        return true;
    }

    /// <summary>Makes a depth texture answer lookups with "lit" (1) or "in shadow" (0), bilinearly filtered over the four
    /// nearest texels, and lit outside its edges. False when the GL functions cannot be found.</summary>
    public static bool MakeShadowMap(uint texture)
    {
        if (!Load()) return false;
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.EnableTexture(texture);
        _parameteri(Texture2D, CompareMode, CompareRefToTexture);
        _parameteri(Texture2D, CompareFunc, LessOrEqual);
        _parameteri(Texture2D, WrapS, ClampToBorder);
        _parameteri(Texture2D, WrapT, ClampToBorder);
        float* white = stackalloc float[4] { 1f, 1f, 1f, 1f };
        _parameterfv(Texture2D, BorderColor, white);
        Rlgl.DisableTexture();
        return true;
    }
}
