using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Lumora.Engine;
using Lumora.Engine.Particles;
using Raylib_cs;

namespace Lumora.Bench;

/// <summary>
/// Per-phase frame times for --probe. By default the frame keeper stays on, as in the real program, and
/// every frame is drawn, as when something on the screen moves. Each phase is the main thread's own time
/// in it: "record" writing the frame's calls down (the particle renderer's wait for its workers, "splat",
/// apart); "scene", "upload+draw" and "overlay" handing the calls before the particles, the particles'
/// and the controls' to the window as the keeper replays them (from the kept or lit picture where it
/// can); "present+after" the present with what follows it. The software rasteriser mostly shades at the
/// present, so that is where its work shows. With LUMORA_PROBE=finish every call is drawn as it comes
/// instead, without the kept pictures, and each marker waits for the GPU (glFinish) so its work is
/// charged to the phase that queued it; the waits cost a little, so those frames run slightly slower.
/// With the pipelined splat, "splat" is what the frame waited for and the bracketed figures are the
/// workers' stage times beside other work.
/// </summary>
public static class FrameProbe
{
    public enum P { Frame, Update, Emitters, Scene, Splat, Project, Bin, Bands, ParticleDraw, Upload, Overlay, OverlayCalls, Present, Record, Lit, Count }
    public static readonly string[] Names = ["frame", "update", "(emitters)", "scene", "splat", "(project", "bin", "bands)", "upload+draw", "(upload)", "overlay", "(calls)", "present+after", "record", "(lit %)"];

    /// <summary>Set to "finish", the probe draws every call as it comes and waits for the GPU between phases.</summary>
    public const string ModeVariable = "LUMORA_PROBE";
    private static bool _real;
    private static long _recordStart, _litStart;

    [DllImport("libGL.so.1")] private static extern void glFinish();

    private static readonly double TickMs = 1000.0 / Stopwatch.Frequency;
    private static long _frameStart, _segStart, _emitStart, _uploadStart;
    private static P _seg;
    private static readonly double[] Current = new double[(int)P.Count];
    /// <summary>The phases of the last whole frame, in milliseconds.</summary>
    public static readonly double[] Last = new double[(int)P.Count];
    public static bool Installed { get; private set; }

    public static void Install()
    {
        Installed = true;
        World.FrameStarting += () =>
        {
            long now = Stopwatch.GetTimestamp();
            if (_frameStart != 0)
            {
                // the whole frame, and the present with what follows it (the wait for the projection)
                Current[(int)P.Frame] = (now - _frameStart) * TickMs;
                Current[(int)P.Present] = (now - _segStart) * TickMs;
            }
            Array.Copy(Current, Last, Current.Length);
            Array.Clear(Current);
            _frameStart = now;
            _emitStart = ParticleEmitter.StepTicks;
            _uploadStart = Engine.Hosting.RaylibGraphics.UploadTicks;
        };
        if (Environment.GetEnvironmentVariable(ModeVariable) != "finish" && RenderSystem.Graphics is Engine.Hosting.FrameKeeper real)
        {
            // the real path: the keeper's replay is timed as it reaches the window; every frame is drawn,
            // as when something on the screen moves, its first calls still from the kept or lit picture
            _real = true;
            real.DrawEveryFrame = true;
            real.WrapBackend(g => new Timed(g, replay: true));
            RenderSystem.Graphics = new Timed(RenderSystem.Graphics, replay: false);
            RenderSystem.Add(new SplatMarker());
            return;
        }
        // every call drawn as it comes, the parts of the frame split by waits for the GPU
        if (RenderSystem.Graphics is Engine.Hosting.FrameKeeper keeper) keeper.KeepFrames = false;
        RenderSystem.Graphics = new Timed(RenderSystem.Graphics, replay: false);
        RenderSystem.Add(new WorldMarker(999, P.Splat));
        RenderSystem.Add(new WorldMarker(1001, P.Scene));
        RenderSystem.Add(new OverlayMarker());
    }

    /// <summary>The particle renderer's stages, read once it has run in the frame (real path).</summary>
    private sealed class SplatMarker : IWorldRenderer
    {
        public int Order => 1001;
        public void RenderWorld(Camera camera, IGraphics g)
        {
            var r = ParticleRenderer.Instance;
            Current[(int)P.Splat] += r.Pipelined ? r.Stats.BandMs : r.Stats.ProjectMs + r.Stats.BinMs + r.Stats.BandMs;
            Current[(int)P.Project] += r.Stats.ProjectMs;
            Current[(int)P.Bin] += r.Stats.BinMs;
            Current[(int)P.Bands] += r.Stats.BandRunMs;
        }
    }

    /// <summary>Closes the running segment of the replay without waiting for the GPU and opens the next.</summary>
    private static void Mark(P next)
    {
        long now = Stopwatch.GetTimestamp();
        if (_seg is P.Scene or P.ParticleDraw or P.Overlay) Current[(int)_seg] += (now - _segStart) * TickMs;
        _seg = next;
        _segStart = now;
    }

    private static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        glFinish();
    }

    /// <summary>Closes the running segment (charging it to its phase) and opens the next.</summary>
    private static void Switch(P next)
    {
        Finish();
        long now = Stopwatch.GetTimestamp();
        if (_seg == P.Splat)
        {
            // the particle segment is the CPU splat, then its upload and draw
            var r = ParticleRenderer.Instance;
            // pipelined, the frame only waits for the bands; projection and binning ran on the workers
            double splat = r.Pipelined ? r.Stats.BandMs : r.Stats.ProjectMs + r.Stats.BinMs + r.Stats.BandMs;
            double all = (now - _segStart) * TickMs;
            Current[(int)P.Splat] += Math.Min(splat, all);
            Current[(int)P.Project] += r.Stats.ProjectMs;
            Current[(int)P.Bin] += r.Stats.BinMs;
            Current[(int)P.Bands] += r.Stats.BandRunMs;
            Current[(int)P.ParticleDraw] += Math.Max(0, all - splat);
        }
        else Current[(int)_seg] += (now - _segStart) * TickMs;
        _seg = next;
        _segStart = now;
    }

    private sealed class WorldMarker(int order, P next) : IWorldRenderer
    {
        public int Order => order;
        public void RenderWorld(Camera camera, IGraphics g) => Switch(next);
    }

    private sealed class OverlayMarker : IOverlayRenderer
    {
        public int Order => int.MinValue;
        public void RenderOverlay(IGraphics g) => Switch(P.Overlay);
    }

    /// <summary>Times the frame's start (end of the update phase) and its present; in the real path, as the
    /// keeper's backend (replay), the parts of its replay.</summary>
    private sealed class Timed(IGraphics g, bool replay) : IGraphics
    {
        public int Width => g.Width;
        public int Height => g.Height;
        public void BeginFrame()
        {
            if (replay)
            {
                g.BeginFrame();
                Mark(P.Scene);
                return;
            }
            long now = Stopwatch.GetTimestamp();
            Current[(int)P.Update] = (now - _frameStart) * TickMs;
            Current[(int)P.Emitters] = (ParticleEmitter.StepTicks - _emitStart) * TickMs;
            _recordStart = now;
            _litStart = Engine.Hosting.FrameKeeper.PicturesLit;
            g.BeginFrame();
            // in the real path this is the recording, timed whole at its end
            _seg = _real ? P.Record : P.Scene;
            _segStart = Stopwatch.GetTimestamp();
        }
        public void EndFrame()
        {
            if (replay)
            {
                Mark(P.Present);
                g.EndFrame();
                return;
            }
            if (_real)
            {
                long now = Stopwatch.GetTimestamp();
                Current[(int)P.Record] = Math.Max(0, (now - _recordStart) * TickMs - Current[(int)P.Splat]);
                // a frame kept as the window shows it has only its wait
                _seg = P.Present;
                _segStart = now;
            }
            else Switch(P.Present);
            FrameNo++;
            g.EndFrame();
            Current[(int)P.Upload] = (Engine.Hosting.RaylibGraphics.UploadTicks - _uploadStart) * TickMs;
            Current[(int)P.Lit] = Engine.Hosting.FrameKeeper.PicturesLit > _litStart ? 100 : 0;
        }
        public void EndTarget() => g.EndTarget();
        public void Clear(Engine.Color color, bool colorToo = true) { if (FrameNo == DumpFrame) Console.Error.WriteLine($"DUMP {_seg} clear {colorToo}"); g.Clear(color, colorToo); }
        public void BeginTarget(Engine.RenderTexture target) { if (FrameNo == DumpFrame) Console.Error.WriteLine($"DUMP {_seg} target {target.Width}x{target.Height}"); g.BeginTarget(target); }
        public void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, RectF viewport) => g.Begin3D(view, projection, viewport);
        public void End3D() => g.End3D();
        public void SetLight(Engine.Color light, float dimmedTo, float backgroundShare) => g.SetLight(light, dimmedTo, backgroundShare);
        public void DrawMesh(Engine.Mesh mesh, in Matrix4x4 model, Engine.Color color, Engine.Color emission) { if (FrameNo == DumpFrame) Console.Error.WriteLine($"DUMP {_seg} mesh {mesh.Name} {mesh.Indices.Length / 3} tris"); g.DrawMesh(mesh, model, color, emission); }
        public void BeginPostProcess() { if (FrameNo == DumpFrame) Console.Error.WriteLine($"DUMP {_seg} post"); g.BeginPostProcess(); }
        public void EndPostProcess(in PostProcessSettings settings, RectF viewport) => g.EndPostProcess(settings, viewport);
        public void DrawLine3D(Vector3 a, Vector3 b, Engine.Color color) => g.DrawLine3D(a, b, color);
        public void DrawTexture(Engine.Texture2D texture, RectF src, RectF dest, Engine.Color tint, Engine.BlendMode blend, float rotation = 0, Vector2 pivot = default)
        {
            // the particles' strips begin their part of the replay
            if (replay && _seg == P.Scene && texture.Name == "Particles") Mark(P.ParticleDraw);
            Count(); Dump("tex " + texture.Name + " " + blend, dest, tint); g.DrawTexture(texture, src, dest, tint, blend, rotation, pivot);
        }
        public void DrawRect(RectF dest, Engine.Color color, Engine.BlendMode blend = Engine.BlendMode.Alpha) { Count(); Dump("rect", dest, color); g.DrawRect(dest, color, blend); }
        public void DrawRoundedRect(RectF dest, float radius, Engine.Color color) { Count(); Dump("rrect", dest, color); g.DrawRoundedRect(dest, radius, color); }
        public void DrawRoundedRectLines(RectF dest, float radius, float thickness, Engine.Color color) { Count(); Dump("rrectl", dest, color); g.DrawRoundedRectLines(dest, radius, thickness, color); }
        private void Count() { if (_seg == P.Overlay && replay == _real) Current[(int)P.OverlayCalls]++; }
        public static int DumpFrame = Environment.GetEnvironmentVariable("LUMORA_DUMP") is { } d ? int.Parse(d, System.Globalization.CultureInfo.InvariantCulture) : -1;
        public static int FrameNo;
        private static void Dump(string what, RectF dest, Engine.Color c) { if (FrameNo == DumpFrame) Console.Error.WriteLine($"DUMP {_seg} {what} {dest.X:0} {dest.Y:0} {dest.Width:0}x{dest.Height:0} a={c.a:0.00} area={dest.Width * dest.Height:0}"); }
        public void SetScissor(RectF? rect) => g.SetScissor(rect);
        public void BeginLayer()
        {
            if (replay) Mark(P.Overlay);
            g.BeginLayer();
        }
        public void PushScale2D(float sx, float sy) => g.PushScale2D(sx, sy);
        public void PopScale2D() => g.PopScale2D();
        public bool RequestCapture(Action<Engine.Texture2D> onCaptured) => g.RequestCapture(onCaptured);
        public void EndLayer() => g.EndLayer();
        public void DrawTriangles(Engine.Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Engine.Color tint) => g.DrawTriangles(texture, points, uvs, tint);
        public Engine.Texture2D? CaptureScreen() => g.CaptureScreen();
    }
}
