using System.Numerics;

namespace Lumora.Engine.Particles;

/// <summary>
/// Draws every live particle of every active emitter by splatting on the CPU: particles are projected
/// to the camera's viewport, binned into bands of rows, and each band is splatted in parallel (soft
/// core, wide dim halo, antialiased trail lines) into a float buffer of its own, then tone-mapped on the
/// same thread into one texture, drawn once over the viewport with additive blending. On software
/// OpenGL a textured quad per particle costs about as much as the whole splat of a hundred, which is
/// why this path exists. The particles are lights in open air with nothing standing in front of them,
/// so they are not depth-tested against the scene's meshes: they are added over the 3D scene.
/// </summary>
public sealed partial class ParticleRenderer : IWorldRenderer, IDisposable
{
    public static ParticleRenderer Instance { get; } = new();

    /// <summary>After the meshes and other world drawing.</summary>
    public int Order => 1000;

    /// <summary>Off: nothing is splatted or drawn.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Splat resolution relative to the viewport (1 full, 0.5 half, upscaled when drawn).</summary>
    public float ResolutionScale { get; set; } = 1f;

    /// <summary>Core radius in pixels below which a particle is drawn as a point shared bilinearly by
    /// four pixels, keeping its light: a tiny disc would flicker as it crosses pixel centres.</summary>
    public float MinRadius { get; set; } = 1f;
    /// <summary>Largest core radius, in pixels, so one huge particle cannot stall a frame.</summary>
    public float MaxRadius { get; set; } = 48f;
    /// <summary>How fast light past <see cref="HotStart"/> turns white (per unit of light): the white-hot
    /// cores of young stars. Below it, light brighter than full is dimmed keeping its hue.</summary>
    public float Whiten { get; set; } = 0.6f;
    /// <summary>Light (of the brightest channel) where cores start to turn white.</summary>
    public const float HotStart = 1.5f;
    /// <summary>Longest motion streak, in pixels at full resolution.</summary>
    public float MaxStreak { get; set; } = 44f;

    private SplatStats _stats;

    /// <summary>What the last splat drew and how long its stages took.</summary>
    public SplatStats Stats => _stats;

    // ---- registration ----

    private static bool _registered;

    static ParticleRenderer() => World.Resetting += static () =>
    {
        Instance.FinishPending();
        Instance._views.Clear();
    };

    /// <summary>Emitters call this when enabled; the renderer joins the render system once.</summary>
    public static void EnsureRegistered()
    {
        if (_registered) return;
        _registered = true;
        RenderSystem.Add(Instance);
        RenderSystem.FramePresented += Instance.OnPresented;
    }

    // ---- per camera output ----

    private sealed class View
    {
        public Camera Camera = null!;
        /// <summary>The picture the splat writes: its texture, which bands hold light and, per band, the
        /// lit columns, from LitX0 to LitX1 (not included; none when equal).</summary>
        public Texture2D Texture = null!;
        public bool[] BandDirty = [];
        public int[] LitX0 = [], LitX1 = [];
        /// <summary>The finished picture that is drawn, the same kind of fields. A frame's drawing is handed
        /// to the window at its end, after the next splat has begun, so that one writes the other picture
        /// (each then clears what it itself last held).</summary>
        public Texture2D ShownTexture = null!;
        public bool[] ShownDirty = [];
        public int[] ShownLitX0 = [], ShownLitX1 = [];

        /// <summary>The picture just finished becomes the one drawn; the next splat writes the other.</summary>
        public void Swap()
        {
            (Texture, ShownTexture) = (ShownTexture, Texture);
            (BandDirty, ShownDirty) = (ShownDirty, BandDirty);
            (LitX0, ShownLitX0) = (ShownLitX0, LitX0);
            (LitX1, ShownLitX1) = (ShownLitX1, LitX1);
        }
        /// <summary>The size of the quarter-resolution halo light (each band splats its own rows of it).</summary>
        public int HaloWidth, HaloHeight;
        /// <summary>Per column: the halo column left of it and the blend toward the next.</summary>
        public int[] HaloX0 = [], HaloX1 = [];
        public float[] HaloFx = [];
        public int Width, Height;
        /// <summary>Bloom grid (a cell a band high): the chunks' light summed (over rows lo…hi), the
        /// finished glow, and which rows of it are lit.</summary>
        public int BloomW, BloomH;
        public float[] BloomSum = [], BloomGrid = [];
        public int BloomSumLo, BloomSumHi;
        public bool[] BloomRowLit = [];
        /// <summary>Per row of the grid: its lit cells, from BloomX0 to BloomX1 (not included).</summary>
        public int[] BloomX0 = [], BloomX1 = [];
        /// <summary>Per halo column: the grid columns it blends between and the blend.</summary>
        public int[] BloomHx0 = [], BloomHx1 = [];
        public float[] BloomHfx = [];
        /// <summary>Long exposure: the light of past frames, fading (Width × Height pixels of four floats: red, green, blue and a zero; empty
        /// while off), and which bands still hold some.</summary>
        public float[] Exposure = [];
        public bool[] ExposureLit = [];
        /// <summary>The texture holds a finished splat not drawn yet (pipelined).</summary>
        public bool Undrawn;
        /// <summary>The frame whose drawing last showed the texture (mirrors show it only then).</summary>
        public int DrawnFrame = -1;
    }

    private readonly List<View> _views = new();
    private View _view = null!;

    // ---- frame scratch (grow-only) ----

    private struct EmitterView
    {
        public ParticleEmitter Emitter;
        public ParticleBuffer Buffer;
        public Matrix4x4 Mvp;
        public float Intensity, Glow, GlowSize, Flicker;
        public int FlickerStep;
        public float[]? ColorLut, SizeLut;
        public int TrailSlots, TrailHead;
        public float TrailTimer, TrailInterval, TrailBrightness;
        public float StreakTime, StreakBrightness, Saturation, StrobeRate, StrobeDuty, Scatter;
        /// <summary>Row below which the particles are not drawn.</summary>
        public float Floor;
        public double Time;
    }

    private struct Chunk
    {
        public int Emitter, Start, Count;
        public int DotOffset, LineOffset, TrailOffset;
        public int Dots, Lines;
        /// <summary>Sum of the chunk's star colours as drawn (the light they shed on the sky).</summary>
        public float LightR, LightG, LightB;
    }

    private const int ChunkSize = 2048;
    private const int BandShift = 4; // 16 rows a band
    private const int LutN = 256;
    /// <summary>Halos are splatted at a quarter of the resolution and blended up: they are wide and soft,
    /// and there they cost a sixteenth.</summary>
    private const int HaloShift = 2, HaloScale = 1 << HaloShift;
    /// <summary>Sum of the halo falloff over a disc of radius 1 pixel.</summary>
    private const float HaloEnergy = 0.314f;
    /// <summary>Sum of the core falloff over a disc of radius 1 pixel.</summary>
    private const float CoreEnergy = 0.75f;

    private EmitterView[] _emitters = new EmitterView[64];
    private int _emitterCount;
    private Chunk[] _chunks = new Chunk[64];
    private int _chunkCount;

    private float[] _dx = [], _dy = [], _dr = [], _dh = [], _dcr = [], _dcg = [], _dcb = [], _dg = [];
    /// <summary>The lines, as the projection writes them: a streak's spine with two sides carries them
    /// (drawn with it, binned with it) as their offset from it and the extent of the head half they run along.</summary>
    private LineRec[] _lines = [];
    /// <summary>Per dot and line: the first band it reaches and the last, packed (low and high half), from
    /// the count pass for the fill.</summary>
    private int[] _dotBand = [], _lineBand = [];
    /// <summary>Per band: where its dots and lines start in the band-ordered records.</summary>
    private int[] _dotBinStart = [], _lineBinStart = [];
    private int _bandCount, _width, _height;
    private float _radiusScale;

    private static readonly float[] CoreLut = BuildLut(3, 2f);
    private static readonly float[] HaloLut = BuildLut(1, 3f);

    private WorkerPool? _pool;
    private readonly Action<int> _copyJob;
    private readonly Action<int> _projectJob;
    private readonly Action<int> _bandJob;
    private readonly Action<int> _fillJob;
    private readonly Action<int> _bloomJob;
    private readonly Action<int> _prefixJob;
    private int[] _chunkDotCounts = [], _chunkLineCounts = [];
    /// <summary>The order the chunks and the bands are taken in, the busiest first: a job is one thread's,
    /// and a big one taken last leaves the others idle at the end of its stage. Only the threads' work
    /// moves: every job writes its own place, so the picture does not change.</summary>
    private int[] _chunkOrder = [], _chunkCost = [], _bandOrder = [], _bandCost = [];

    /// <summary>Threads used for splatting, the caller included.</summary>
    public int ThreadCount { get; set; } = DefaultThreadCount(Environment.ProcessorCount);

    /// <summary>Four fifths of the cores (all of them up to four), at most 16: the splat runs beside the
    /// main thread, the emitter step's threads and the software rasteriser's, which want the rest. On 15
    /// cores the show held more stars at 12 threads than at 8; past 16 the bands are too few to share.</summary>
    public static int DefaultThreadCount(int cores) => Math.Clamp(cores - cores / 5, 1, 16);

    private ParticleRenderer()
    {
        _copyJob = j => CopyChunk(_chunkOrder[j]);
        _projectJob = j => ProjectChunk(_chunkOrder[j]);
        _bandJob = j => SplatBand(_bandOrder[j]);
        _fillJob = FillChunk;
        _bloomJob = j => { BloomRow(j); HaloBand(_bandOrder[j]); };
        _prefixJob = _ => { PrefixBins(); OrderBands(); };
        _sizeThreadScratch = SizeOwnScratch;
    }

    /// <summary>Falloff over u = distance² / radius², as (1 − u)^power, zero at the edge.</summary>
    private static float[] BuildLut(int kind, float power)
    {
        var lut = new float[LutN + 1];
        for (int i = 0; i < LutN; i++)
        {
            float u = (i + 0.5f) / LutN;
            lut[i] = kind == 3
                ? MathF.Pow(1 - u, power) * (0.6f + 0.4f * MathF.Exp(-8 * u)) // bright core with a sharp centre
                : MathF.Pow(1 - MathF.Sqrt(u), power);                          // halo falling with distance
        }
        lut[LutN] = 0;
        return lut;
    }

    /// <summary>The band splatting of a frame runs on the worker threads while the main thread goes on
    /// with the next frame (its update and scene drawing); each frame then shows the particles as they
    /// were one frame before. The windowed host turns it on; off, every frame splats and waits.</summary>
    public bool Pipelined { get; set; }

    private View? _pending;
    private bool _projecting;
    private long _pendingStart;

    public void RenderWorld(Camera camera, IGraphics g)
    {
        if (camera.MirrorOf is { } source)
        {
            DrawMirror(camera, source, g);
            return;
        }
        // a target that is read back (a capture) must hold this frame's particles, not wait a frame
        if (!Pipelined || camera.TargetTexture is { ReadBackRequested: true })
        {
            if (Splat(camera) is not null) Draw(_view, g);
            return;
        }
        FinishPending();
        if (!Enabled) return;
        var view = GetView(camera);
        bool draw = view.Undrawn;
        view.Undrawn = false;
        // the workers begin first: what is drawn is the other picture
        bool started = StartPipelined(camera, view);
        if (draw) Draw(view, g);
        if (!started) return;
        _pending = view;
        _projecting = true;
    }

    /// <summary>Starts the splat of this frame on the workers; false when nothing is lit now or the last time.</summary>
    private bool StartPipelined(Camera camera, View view)
    {
        if (!Gather(camera, view)) return false;
        SizeThreadScratch(view);
        // only the copy reads the emitters' buffers: it ends before anything can change them again (see
        // OnPresented); projection, binning and the bands go on beside the next frame's update
        var pool = Pool;
        StageSplat(pool);
        _pendingStart = System.Diagnostics.Stopwatch.GetTimestamp();
        pool.Start(_runThreads);
        return true;
    }

    /// <summary>The splat's stages: copy, projection, bins' starts, fill, glow rows, bands (their
    /// timings are read by these numbers).</summary>
    private void StageSplat(WorkerPool pool)
    {
        pool.Stage(_chunkCount, _copyJob);
        pool.Stage(_chunkCount, _projectJob);
        pool.Stage(1, _prefixJob);
        pool.Stage(FillJobs, _fillJob);
        pool.Stage(_bandCount, _bloomJob);
        pool.Stage(_bandCount, _bandJob);
    }

    /// <summary>A camera with the view of another one shows the particles splatted for that one, scaled to
    /// its own viewport: the same picture, without a second splat.</summary>
    private void DrawMirror(Camera camera, Camera source, IGraphics g)
    {
        View? view = null;
        for (int i = 0; i < _views.Count; i++)
            if (ReferenceEquals(_views[i].Camera, source)) { view = _views[i]; break; }
        if (view is null || !Enabled || view.DrawnFrame != Time.FrameCount) return;
        var pr = camera.PixelRect;
        float fullH = camera.TargetTexture?.Height ?? Screen.Height;
        g.DrawTexture(view.ShownTexture, new RectF(0, 0, 1, 1), new RectF(pr.X, fullH - pr.Y - pr.W, pr.Z, pr.W), Color.White, BlendMode.Additive);
    }

    /// <summary>After the frame is shown, before end-of-frame routines, removals and the next update.</summary>
    private void OnPresented()
    {
        if (!_projecting) return;
        _projecting = false;
        _pool!.WaitStages(1);
    }

    /// <summary>Waits for a splat started in an earlier frame; its texture is then ready to draw.</summary>
    public void FinishPending()
    {
        var view = _pending;
        if (view is null) return;
        _pending = null;
        _projecting = false;
        var pool = _pool!;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        pool.Wait();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        // what the frame waited for, not the splat's whole time on the workers
        _stats.BandMs = (now - t0) * ms;
        _stats.CopyMs = (pool.StageEnd(0) - _pendingStart) * ms;
        _stats.ProjectMs = (pool.StageEnd(1) - _pendingStart) * ms;
        _stats.BinMs = (pool.StageEnd(3) - pool.StageEnd(1)) * ms;
        _stats.BandRunMs = (pool.StageEnd(5) - pool.StageEnd(3)) * ms;
        SkyFlash.StarLight = _starLight;
        Publish(view);
        view.Undrawn = true;
    }

    /// <summary>The splat is finished: the texture's new version, with the rows of the lit bands as all that
    /// changed (the others are drawn by no one until they are lit again, so what the backend holds of them
    /// does not matter); it becomes the picture drawn.</summary>
    private static void Publish(View view)
    {
        var dirty = view.BandDirty;
        int h = view.Height;
        for (int b = 0; b < dirty.Length; b++)
            if (dirty[b] && view.LitX1[b] > view.LitX0[b])
                view.Texture.MarkRowsChanged(b << BandShift, Math.Min(h, (b + 1) << BandShift));
        view.Texture.Apply();
        view.Swap();
    }

    /// <summary>The lit part of each band over the camera's viewport, added to what is drawn.</summary>
    private static void Draw(View view, IGraphics g)
    {
        view.DrawnFrame = Time.FrameCount;
        var camera = view.Camera;
        var pr = camera.PixelRect;
        float fullH = camera.TargetTexture?.Height ?? Screen.Height;
        var dest = new RectF(pr.X, fullH - pr.Y - pr.W, pr.Z, pr.W);
        var dirty = view.ShownDirty;
        var lit0 = view.ShownLitX0;
        var lit1 = view.ShownLitX1;
        int w = view.Width, h = view.Height, bands = dirty.Length;
        // a smoothed texture spreads a lit texel into the next pixel
        int margin = view.ShownTexture.Filtered ? 1 : 0;
        for (int b = 0; b < bands; b++)
        {
            // black pixels add nothing: on a software rasteriser skipping them saves their cost
            if (!dirty[b] || lit1[b] <= lit0[b]) continue;
            int x0 = Math.Max(0, lit0[b] - margin), x1 = Math.Min(w, lit1[b] + margin);
            float u0 = x0 / (float)w, u1 = x1 / (float)w;
            float v0 = (b << BandShift) / (float)h, v1 = Math.Min(h, (b + 1) << BandShift) / (float)h;
            g.DrawTexture(view.ShownTexture, new RectF(u0, v0, u1 - u0, v1 - v0),
                new RectF(dest.X + u0 * dest.Width, dest.Y + v0 * dest.Height, (u1 - u0) * dest.Width, (v1 - v0) * dest.Height), Color.White, BlendMode.Additive);
        }
        if (camera.ParticleReflection > 0) DrawReflection(view, g, dest);
    }

    /// <summary>Splats the camera's visible particles into its texture (RGBA8, alpha 255 where lit, 0
    /// elsewhere; colours meant to be added). Null when disabled or nothing is lit this frame or in the
    /// picture shown before.</summary>
    public Texture2D? Splat(Camera camera)
    {
        FinishPending();
        if (!Enabled) return null;
        var view = _view = GetView(camera);
        if (!Gather(camera, view)) return null;
        SizeThreadScratch(view);
        // one run of stages, as when pipelined: between runs the workers would go to sleep
        var pool = Pool;
        StageSplat(pool);
        _toneTicks = 0;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        pool.Start(_runThreads);
        pool.Wait();
        SkyFlash.StarLight = _starLight;
        double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        _stats.CopyMs = (pool.StageEnd(0) - t0) * ms;
        _stats.ProjectMs = (pool.StageEnd(1) - t0) * ms;
        _stats.BinMs = (pool.StageEnd(3) - pool.StageEnd(1)) * ms;
        _stats.BandMs = _stats.BandRunMs = (pool.StageEnd(5) - pool.StageEnd(3)) * ms;
        _stats.ToneMs = _toneTicks * ms;
        Publish(view);
        view.Undrawn = false;
        return view.ShownTexture;
    }

    /// <summary>Bytes the splat threads other than the caller allocated (benchmarks check that it stays still).</summary>
    public long WorkerAllocatedBytes => _pool?.WorkerAllocatedBytes ?? 0;

    /// <summary>Milliseconds the splat threads (the caller's waits included) spent on jobs, and spent
    /// spinning for more, since they began: how much of their processor time is work.</summary>
    public double WorkerBusyMs => (_pool?.BusyTicks ?? 0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    public double WorkerSpinMs => (_pool?.SpinTicks ?? 0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Ends the splat threads once a pending splat is finished; the next splat starts them again.</summary>
    public void Dispose()
    {
        FinishPending();
        _pool?.Dispose();
        _pool = null;
    }

    private WorkerPool Pool
    {
        get
        {
            int want = Math.Max(1, ThreadCount);
            if (_pool is null || _pool.ThreadCount != want)
            {
                _pool?.Dispose();
                _pool = new WorkerPool(want);
                _projectScratch = new ProjectScratch[want];
                for (int i = 0; i < want; i++) _projectScratch[i] = new ProjectScratch();
                _scratchWidth = _scratchHaloWidth = _scratchBloomWidth = 0;
            }
            return _pool;
        }
    }

    private int _scratchWidth, _scratchHaloWidth, _scratchBloomWidth;
    private readonly Action _sizeThreadScratch;

    /// <summary>Gives every splat thread its band buffers for the largest view at once: a thread that
    /// light skies leave out would otherwise make its own in the first busy frame it takes part in.</summary>
    private void SizeThreadScratch(View view)
    {
        var pool = Pool; // a new pool's threads have none
        if (view.Width <= _scratchWidth && view.HaloWidth <= _scratchHaloWidth && view.BloomW <= _scratchBloomWidth) return;
        _scratchWidth = Math.Max(_scratchWidth, view.Width);
        _scratchHaloWidth = Math.Max(_scratchHaloWidth, view.HaloWidth);
        _scratchBloomWidth = Math.Max(_scratchBloomWidth, view.BloomW);
        pool.RunOnEach(_sizeThreadScratch);
    }

    /// <summary>The sizes the band, tone and glow passes ask of their buffers at most, for the widths above.</summary>
    private void SizeOwnScratch()
    {
        int w = _scratchWidth, hw = _scratchHaloWidth, bw = _scratchBloomWidth;
        // a band's halo rows and the one either side
        int rows = (1 << (BandShift - HaloShift)) + 2;
        Grow(ref _bandLight, (1 << BandShift) * w * 4);
        Grow(ref _haloRows, rows * 4 * w);
        Grow(ref _glowRows, rows * 4 * hw);
        Grow(ref _bloomRow, 4 * hw);
        Grow(ref _bloomCells, 4 * (bw + 2));
        Grow(ref _bloomCol, 4 * Math.Max(bw, hw));

        static void Grow(ref float[]? a, int n)
        {
            if (a is null || a.Length < n) a = new float[n];
        }
    }

    private View GetView(Camera camera)
    {
        View? view = null;
        for (int i = _views.Count - 1; i >= 0; i--)
        {
            var v = _views[i];
            if (!EngineObject.IsAlive(v.Camera)) { _views.RemoveAt(i); continue; }
            if (v.Camera == camera) view = v;
        }
        if (view is null)
        {
            view = new View { Camera = camera, Texture = new Texture2D(1, 1) { Name = "Particles" }, ShownTexture = new Texture2D(1, 1) { Name = "Particles" } };
            _views.Add(view);
        }
        float s = Math.Clamp(ResolutionScale, 0.1f, 1f);
        int w = Math.Max(1, (int)MathF.Round(camera.PixelWidth * s));
        int h = Math.Max(1, (int)MathF.Round(camera.PixelHeight * s));
        if (w != view.Width || h != view.Height)
        {
            view.Width = w;
            view.Height = h;
            int bands = (h + (1 << BandShift) - 1) >> BandShift;
            foreach (var t in (ReadOnlySpan<Texture2D>)[view.Texture, view.ShownTexture])
            {
                t.Resize(w, h);
                // at full scale each texel is one pixel: sampling the nearest is exact and cheaper
                t.Filtered = s < 1f;
            }
            view.BandDirty = new bool[bands];
            view.LitX0 = new int[bands];
            view.LitX1 = new int[bands];
            view.ShownDirty = new bool[bands];
            view.ShownLitX0 = new int[bands];
            view.ShownLitX1 = new int[bands];
            view.HaloWidth = (w + HaloScale - 1) / HaloScale;
            view.HaloHeight = bands << (BandShift - HaloShift);
            view.HaloX0 = new int[w];
            view.HaloX1 = new int[w];
            view.HaloFx = new float[w];
            for (int x = 0; x < w; x++)
            {
                float lx = (x + 0.5f) / HaloScale - 0.5f;
                int x0 = Math.Clamp((int)MathF.Floor(lx), 0, view.HaloWidth - 1);
                view.HaloX0[x] = x0;
                view.HaloX1[x] = Math.Min(x0 + 1, view.HaloWidth - 1);
                view.HaloFx[x] = Math.Clamp(lx - x0, 0f, 1f);
            }
            SizeBloom(view);
            view.Exposure = [];
            view.ExposureLit = new bool[bands];
        }
        return view;
    }

}
