using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lumora.Engine.Hosting;

/// <summary>
/// A copy of the window's picture part way through a frame, colours and depths, for a frame that begins
/// as the last one did (see <see cref="FrameKeeper"/>): putting it back is one framebuffer copy, where
/// drawing those calls again shades every pixel they cover. The copy's formats are the window's own, so
/// it comes back exactly; its depths come back only for a frame that draws in 3D after it.
/// </summary>
public sealed unsafe partial class RaylibGraphics
{
    private const string Gl = "libGL.so.1";
    private const uint GlFramebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
    private const uint Samples = 0x80A9;
    private const uint ColorBit = 0x4000, DepthBit = 0x0100, StencilBit = 0x0400, Nearest = 0x2600, Complete = 0x8CD5;

    [DllImport(Gl)] private static extern void glGenFramebuffers(int n, uint* ids);
    [DllImport(Gl)] private static extern void glDeleteFramebuffers(int n, uint* ids);
    [DllImport(Gl)] private static extern void glGenRenderbuffers(int n, uint* ids);
    [DllImport(Gl)] private static extern void glDeleteRenderbuffers(int n, uint* ids);
    [DllImport(Gl)] private static extern void glBindFramebuffer(uint target, uint id);
    [DllImport(Gl)] private static extern void glBindRenderbuffer(uint target, uint id);
    [DllImport(Gl)] private static extern void glRenderbufferStorage(uint target, uint format, int width, int height);
    [DllImport(Gl)] private static extern void glFramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint id);
    [DllImport(Gl)] private static extern uint glCheckFramebufferStatus(uint target);
    [DllImport(Gl)] private static extern void glGetIntegerv(uint name, int* value);
    [DllImport(Gl)] private static extern void glBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);
    [DllImport(Gl)] private static extern uint glGetError();
    [DllImport(Gl)] private static extern byte* glGetString(uint name);
    [DllImport(Gl)] private static extern void glFramebufferTexture2D(uint target, uint attachment, uint texTarget, uint texture, int level);
    private const uint GlRenderer = 0x1F01;
    [DllImport(Gl)] private static extern void glBindTexture(uint target, uint id);
    [DllImport(Gl)] private static extern void glCopyTexSubImage2D(uint target, int level, int x, int y, int sx, int sy, int w, int h);
    private const uint Texture2DTarget = 0x0DE1;

    private uint _picFbo, _picColour, _picDepth;
    private int _picW, _picH;
    private uint _picMask;
    private bool _picBroken, _picKept, _picHasDepth, _picKeptDepth;

    /// <summary>Frames started from the kept picture, and pictures kept (benchmarks and tests read them).</summary>
    public static long PicturesRestored { get; private set; }
    public static long PicturesKept { get; private set; }
    /// <summary>Of those restored, the frames that put back only what the last frame drew over the copy.</summary>
    public static long PicturesRestoredInPart { get; private set; }

    public bool KeepPicture(bool depth)
    {
        LayPending();
        if (!PictureUsable()) return false;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // the depths take as much memory again: they are made only once a frame needs them
        if ((_picFbo == 0 || _picW != w || _picH != h || (depth && !_picHasDepth)) && !MakePicture(w, h, depth)) return false;
        Rlgl.DrawRenderBatchActive();
        if (!Copy(0, _picFbo, w, h, depth ? _picMask : ColorBit)) return false;
        _picKept = true;
        _picKeptDepth = depth;
        PicturesKept++;
        return true;
    }

    public bool RestorePicture(bool depth)
    {
        LayPending();
        if (!_picKept || (depth && !_picKeptDepth) || !PictureUsable()) return false;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (_picW != w || _picH != h) return false;
        Rlgl.DrawRenderBatchActive();
        if (!Copy(_picFbo, 0, w, h, depth ? _picMask : ColorBit)) return false;
        PicturesRestored++;
        return true;
    }

    private bool? _backKept;

    /// <summary>Mesa's software rasterisers show a frame by copying the back buffer to the window, so it
    /// still holds the last frame when the next one begins.</summary>
    public bool KeepsBackBuffer => _backKept ??= SoftwareRasteriser();

    private static bool SoftwareRasteriser()
    {
        try
        {
            var name = Marshal.PtrToStringAnsi((nint)glGetString(GlRenderer)) ?? "";
            return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    public bool RestorePicture(ReadOnlySpan<RectF> parts)
    {
        LayPending();
        if (!_picKept || !PictureUsable()) return false;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // the parts are in the screen's units, which are the window's pixels only at a scale of one
        if (_picW != w || _picH != h || w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) return false;
        // quads, not copies: the software rasteriser finishes all it has queued before each copy, and a
        // frame's parts are many; blending off, each pixel comes back exactly, its alpha too
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var tex = new Raylib_cs.Texture2D { Id = _picColour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        foreach (var p in parts)
        {
            int x0 = Math.Clamp((int)p.X, 0, w), x1 = Math.Clamp((int)MathF.Ceiling(p.Right), 0, w);
            int y0 = Math.Clamp((int)p.Y, 0, h), y1 = Math.Clamp((int)MathF.Ceiling(p.Bottom), 0, h);
            if (x1 <= x0 || y1 <= y0) continue;
            // the texture's rows count from the bottom
            Raylib.DrawTexturePro(tex, new Rectangle(x0, h - y1, x1 - x0, -(y1 - y0)), new Rectangle(x0, y0, x1 - x0, y1 - y0), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (glGetError() != 0)
        {
            Broken("laying it back failed");
            return false;
        }
        PicturesRestored++;
        PicturesRestoredInPart++;
        return true;
    }

    /// <summary>Only the window's own picture, between draws of the frame, is copied.</summary>
    private bool PictureUsable() => !_picBroken && _currentTarget is null && !_inPost && !_recording;

    private bool Copy(uint from, uint to, int w, int h, uint mask)
    {
        glBindFramebuffer(ReadFramebuffer, from);
        glBindFramebuffer(DrawFramebuffer, to);
        glBlitFramebuffer(0, 0, w, h, 0, 0, w, h, mask, Nearest);
        glBindFramebuffer(GlFramebuffer, 0);
        if (glGetError() == 0) return true;
        Broken("the copy failed");
        return false;
    }

    /// <summary>Depth formats tried in turn for the copy: a depth copy needs the window's own format.</summary>
    private static readonly (uint format, uint attachment, uint mask)[] DepthFormats =
    [
        (0x88F0, DepthStencilAttachment, DepthBit | StencilBit), // 24-bit depth, 8-bit stencil
        (0x81A6, DepthAttachment, DepthBit), // 24-bit
        (0x8CAC, DepthAttachment, DepthBit), // 32-bit float
        (0x81A5, DepthAttachment, DepthBit), // 16-bit
    ];

    /// <summary>A framebuffer of the window's size, with depths whose format takes a copy of the window's
    /// when asked (a multisampled window has none: its copy would not come back exactly).</summary>
    private bool MakePicture(int w, int h, bool depth)
    {
        try
        {
            FreePicture();
            while (glGetError() != 0) { }
            int samples = 0;
            glGetIntegerv(Samples, &samples);
            if (samples > 0) return Failed("the window is multisampled");
            uint fbo;
            glGenFramebuffers(1, &fbo);
            // a texture, so parts of it can also be laid back as quads (see RestorePicture(parts))
            uint colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            glBindFramebuffer(GlFramebuffer, fbo);
            glFramebufferTexture2D(GlFramebuffer, ColorAttachment0, Texture2DTarget, colour, 0);
            bool made = glCheckFramebufferStatus(GlFramebuffer) == Complete;
            glBindFramebuffer(GlFramebuffer, 0);
            (_picFbo, _picColour, _picW, _picH, _picMask, _picHasDepth) = (fbo, colour, w, h, ColorBit, depth);
            if (!made || glGetError() != 0) return Failed("its framebuffer is incomplete");
            if (!depth) return true;
            foreach (var (format, attachment, mask) in DepthFormats)
            {
                uint zs;
                glGenRenderbuffers(1, &zs);
                glBindRenderbuffer(Renderbuffer, zs);
                glRenderbufferStorage(Renderbuffer, format, w, h);
                glBindFramebuffer(GlFramebuffer, fbo);
                glFramebufferRenderbuffer(GlFramebuffer, attachment, Renderbuffer, zs);
                bool complete = glCheckFramebufferStatus(GlFramebuffer) == Complete;
                glBindFramebuffer(GlFramebuffer, 0);
                if (complete && glGetError() == 0)
                {
                    // the formats match where the copy goes through
                    glBindFramebuffer(ReadFramebuffer, 0);
                    glBindFramebuffer(DrawFramebuffer, fbo);
                    glBlitFramebuffer(0, 0, 1, 1, 0, 0, 1, 1, ColorBit | mask, Nearest);
                    glBindFramebuffer(GlFramebuffer, 0);
                    if (glGetError() == 0)
                    {
                        (_picDepth, _picMask) = (zs, ColorBit | mask);
                        glBindRenderbuffer(Renderbuffer, 0);
                        return true;
                    }
                }
                glBindFramebuffer(GlFramebuffer, fbo);
                glFramebufferRenderbuffer(GlFramebuffer, attachment, Renderbuffer, 0);
                glBindFramebuffer(GlFramebuffer, 0);
                glDeleteRenderbuffers(1, &zs);
                while (glGetError() != 0) { }
            }
            glBindRenderbuffer(Renderbuffer, 0);
            return Failed("no depth format takes the window's");
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return Failed("the GL entry points are missing");
        }
    }

    private bool Failed(string why)
    {
        Broken(why);
        return false;
    }

    private void Broken(string why)
    {
        if (!_picBroken) Log.Info($"Frames are drawn whole: the window's picture cannot be kept ({why})");
        _picBroken = true;
        _picKept = false;
        FreePicture();
    }

    private void FreePicture()
    {
        _picKept = false;
        if (_picFbo == 0) return;
        uint fbo = _picFbo, colour = _picColour, zs = _picDepth;
        glDeleteFramebuffers(1, &fbo);
        if (colour != 0) Rlgl.UnloadTexture(colour);
        if (zs != 0) glDeleteRenderbuffers(1, &zs);
        _picFbo = _picColour = _picDepth = 0;
    }

    private void DisposePicture()
    {
        if (PicturesKept > 0) Log.Info($"Frames started from the kept picture: {PicturesRestored} restored, {PicturesKept} kept; {PicturesRestoredInPart} of them put back only what the frame before drew over it");
        if (!_picBroken) FreePicture();
    }
}
