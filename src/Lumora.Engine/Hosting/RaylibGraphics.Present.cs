using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lumora.Engine.Hosting;

/// <summary>
/// A frame that changed only in a few boxes (see <see cref="FrameKeeper"/>): its draws are clipped to the
/// boxes, and only the boxes are copied to the window, by the GLX copy of part of the back buffer. The
/// back buffer is then never swapped, so it keeps the whole picture for the next frame to draw over; a
/// software rasteriser shades and sends only the pixels that changed.
/// </summary>
public sealed unsafe partial class RaylibGraphics
{
    [DllImport(Gl)] private static extern nint glXGetCurrentDisplay();
    [DllImport(Gl)] private static extern nint glXGetCurrentDrawable();
    [DllImport(Gl)] private static extern nint glXQueryExtensionsString(nint display, int screen);
    [DllImport(Gl)] private static extern nint glXGetProcAddressARB(byte* name);
    [DllImport(Gl)] private static extern void glFlush();

    private delegate* unmanaged<nint, nint, int, int, int, int, void> _copySubBuffer;
    private bool? _canPresentPart;
    private RectF? _clip, _scissor;

    /// <summary>Set to "off" in the environment, every frame is swapped whole (a reference to compare with).</summary>
    public const string PartVariable = "LUMORA_PART_PRESENT";


    public bool CanPresentPart => _canPresentPart ??= FindCopySubBuffer();

    private bool FindCopySubBuffer()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(PartVariable) == "off") return false;
        try
        {
            nint display = glXGetCurrentDisplay();
            if (display == 0 || glXGetCurrentDrawable() == 0) return false;
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, 0)) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return false;
            fixed (byte* name = "glXCopySubBufferMESA\0"u8)
                _copySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)glXGetProcAddressARB(name);
            if (_copySubBuffer == null) return false;
            Log.Info("Frames that change in a few boxes are presented by copying those boxes");
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public bool Clip(RectF? box)
    {
        LayPending();
        if (!CanPresentPart) return false;
        FlushLayer();
        Rlgl.DrawRenderBatchActive();
        _clip = box;
        SetScissorNow(_scissor);
        return true;
    }

    /// <summary>The scissor in force with the clip laid over it (not inside targets and the kept layer).</summary>
    private RectF? Clipped(RectF? rect)
    {
        if (_clip is not { } c || _intoLayer || _currentTarget is not null) return rect;
        if (rect is not { } r) return c;
        float x0 = MathF.Max(r.X, c.X), y0 = MathF.Max(r.Y, c.Y);
        float x1 = MathF.Min(r.Right, c.Right), y1 = MathF.Min(r.Bottom, c.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public bool PresentPart(ReadOnlySpan<RectF> boxes, double seconds)
    {
        LayPending();
        if (!CanPresentPart) return false;
        FlushLayer();
        if (_in3D) End3D();
        Blend(BlendMode.Alpha);
        _clip = null;
        SetScissorNow(null);
        Rlgl.DrawRenderBatchActive();
        glFlush();
        nint display = glXGetCurrentDisplay(), drawable = glXGetCurrentDrawable();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        foreach (var b in boxes)
        {
            int x0 = Math.Clamp((int)MathF.Floor(b.X), 0, w), y0 = Math.Clamp((int)MathF.Floor(b.Y), 0, h);
            int x1 = Math.Clamp((int)MathF.Ceiling(b.Right), 0, w), y1 = Math.Clamp((int)MathF.Ceiling(b.Bottom), 0, h);
            // the window's rows count from its bottom
            if (x1 > x0 && y1 > y0) _copySubBuffer(display, drawable, x0, h - y1, x1 - x0, y1 - y0);
        }
        _readback.AfterPresent();
        ShowAgain(seconds);
        return true;
    }
}
