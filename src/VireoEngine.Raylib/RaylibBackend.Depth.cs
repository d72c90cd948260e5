using System.Runtime.InteropServices;
using Rlgl = Raylib_cs.Rlgl;

namespace VireoEngine.Raylib;

/// <summary>Depth-tested drawing, for 3D meshes seen by a perspective camera (a model picture, for one).</summary>
public sealed partial class RaylibBackend
{
    private const uint GlDepthBufferBit = 0x00000100;

    private static readonly GlClear? s_glClear = LoadGlClear();
    private bool _depthTest;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GlClear(uint mask);

    public void SetDepthTest(bool enabled)
    {
        if (enabled == _depthTest || !IsOpen)
            return;
        // GL state changes at once while rlgl batches vertices: what is batched must draw under the old state.
        Rlgl.DrawRenderBatchActive();
        if (enabled)
            Rlgl.EnableDepthTest();
        else
            Rlgl.DisableDepthTest();
        _depthTest = enabled;
    }

    public void ClearDepth()
    {
        if (!IsOpen)
            return;
        Rlgl.DrawRenderBatchActive();
        if (s_glClear is { } clear)
            clear(GlDepthBufferBit);
        else
            WarnOnce("glClear is not available: the depth buffer is only reset with the colour");
    }

    private static void Vertex(in DrawVertex v, float targetHeight, bool depth)
    {
        Rlgl.Color4ub(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        if (depth)
        {
            // raylib's 2D projection maps view z 0..-1 to the near and far planes: clip depth -1..1 goes there.
            Rlgl.Vertex3f(v.Position.X, targetHeight - v.Position.Y, -(v.Position.Z + 1f) * 0.5f);
        }
        else
            Rlgl.Vertex2f(v.Position.X, targetHeight - v.Position.Y);
    }

    /// <summary>raylib offers no clear of the depth alone; GL's own entry point does it in the current context.</summary>
    private static GlClear? LoadGlClear()
    {
        foreach (string name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll" })
        {
            if (NativeLibrary.TryLoad(name, out IntPtr lib) && NativeLibrary.TryGetExport(lib, "glClear", out IntPtr fn))
                return Marshal.GetDelegateForFunctionPointer<GlClear>(fn);
        }
        return null;
    }
}
