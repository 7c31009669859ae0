using System.Numerics;

namespace Lumora.Engine.Particles;

/// <summary>
/// Draws every live particle of every active emitter by splatting on the CPU: particles are projected
/// to the camera's viewport, binned into bands of rows, and each band is splatted in parallel (soft
/// core, wide dim halo, antialiased trail lines) into a float buffer that is tone-mapped into one
/// texture, drawn once over the viewport with additive blending. On software OpenGL a textured quad per
/// particle costs about as much as the whole splat of a hundred, which is why this path exists.
/// Fireworks are in the sky and nothing stands in front of them, so the particles are not depth-tested
/// against the scene's meshes: they are added over the 3D scene.
/// </summary>
public sealed class ParticleRenderer : IWorldRenderer, IDisposable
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
    /// <summary>Share of a colour's excess over 1 that spills into the other channels: hot cores turn white.</summary>
    public float Whiten { get; set; } = 0.3f;

    public int LastParticleCount { get; private set; }
    public int LastDotCount { get; private set; }
    public int LastLineCount { get; private set; }
    /// <summary>Milliseconds of the last splat's phases: projection, binning, band splatting with tone-mapping.</summary>
    public double LastProjectMs { get; private set; }
    public double LastBinMs { get; private set; }
    /// <summary>Band splatting and tone-mapping; when pipelined, only the part the frame waited for.</summary>
    public double LastBandMs { get; private set; }
    /// <summary>Band splatting and tone-mapping from start to end (when pipelined, beside other work).</summary>
    public double LastBandRunMs { get; private set; }

    // ---- sky light ----

    /// <summary>Light of recent bursts fading over this many seconds (time constant).</summary>
    public static float FlashDecaySeconds { get; set; } = 0.35f;
    private static Color _flash;
    private static double _flashTime;

    /// <summary>The light the particles' bursts shed this moment (sum of colours × strengths, fading);
    /// the app tints its sky and ground with it. Channels can exceed 1 when many bursts coincide.</summary>
    public static Color FlashLight
    {
        get { DecayFlash(); return _flash; }
    }

    /// <summary>Adds a flash of light (a burst, a bang) to <see cref="FlashLight"/>.</summary>
    public static void AddFlash(Color light)
    {
        DecayFlash();
        _flash = new Color(_flash.r + light.r * light.a, _flash.g + light.g * light.a, _flash.b + light.b * light.a, 1f);
    }

    private static void DecayFlash()
    {
        double now = Time.GameTimeD;
        double dt = now - _flashTime;
        _flashTime = now;
        if (dt <= 0) return;
        float k = MathF.Exp(-(float)dt / MathF.Max(1e-3f, FlashDecaySeconds));
        _flash = new Color(_flash.r * k, _flash.g * k, _flash.b * k, 1f);
        if (_flash.r + _flash.g + _flash.b < 1e-4f) _flash = Color.Clear;
    }

    // ---- registration ----

    private static bool _registered;

    static ParticleRenderer() => World.Resetting += static () =>
    {
        Instance.FinishPending();
        _flash = Color.Clear;
        _flashTime = 0;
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
        public Texture2D Texture = null!;
        /// <summary>Linear light, one plane per channel (red, green, blue), each Width × Height.</summary>
        public float[] Accum = [];
        public bool[] BandDirty = [];
        /// <summary>Quarter-resolution halo light, planar like <see cref="Accum"/>.</summary>
        public float[] Halo = [];
        public bool[] HaloDirty = [];
        public int HaloWidth, HaloHeight;
        /// <summary>Per column: the halo column left of it and the blend toward the next.</summary>
        public int[] HaloX0 = [], HaloX1 = [];
        public float[] HaloFx = [];
        public int Width, Height;
        /// <summary>The texture holds a finished splat not drawn yet (pipelined).</summary>
        public bool Undrawn;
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
    }

    private struct Chunk
    {
        public int Emitter, Start, Count;
        public int DotOffset, LineOffset;
        public int Dots, Lines;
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
    private float[] _lx0 = [], _ly0 = [], _lx1 = [], _ly1 = [], _lcr = [], _lcg = [], _lcb = [], _li0 = [], _li1 = [];
    private int[] _dotBinStart = [], _dotBins = [];
    private int[] _lineBinStart = [], _lineBins = [];
    private int _bandCount, _width, _height;
    private float _radiusScale;

    private static readonly float[] CoreLut = BuildLut(3, 2f);
    private static readonly float[] HaloLut = BuildLut(1, 3f);

    private WorkerPool? _pool;
    private readonly Action<int> _projectJob;
    private readonly Action<int> _bandJob;
    private readonly Action<int> _fillJob;
    private readonly Action<int> _toneJob;
    private readonly Action<int> _prefixJob;
    private int[] _chunkDotCounts = [], _chunkLineCounts = [];

    /// <summary>Threads used for splatting, the caller included (default: the cores, at most 8).</summary>
    public int ThreadCount { get; set; } = Math.Clamp(Environment.ProcessorCount, 1, 8);

    private ParticleRenderer()
    {
        _projectJob = ProjectChunk;
        _bandJob = SplatBand;
        _fillJob = FillChunk;
        _toneJob = ToneBand;
        _prefixJob = _ => PrefixBins();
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
        if (!Pipelined)
        {
            if (Splat(camera) is not null) Draw(_view, g);
            return;
        }
        FinishPending();
        if (!Enabled) return;
        var view = GetView(camera);
        if (view.Undrawn)
        {
            view.Undrawn = false;
            Draw(view, g);
        }
        if (!Gather(camera, view)) return;
        // projection and binning read the emitters' buffers: they end before anything can change them
        // again (see OnPresented); the bands go on beside the next frame's update
        var pool = Pool;
        pool.Stage(_chunkCount, _projectJob);
        pool.Stage(1, _prefixJob);
        pool.Stage(_chunkCount, _fillJob);
        pool.Stage(_bandCount, _bandJob);
        pool.Stage(_bandCount, _toneJob);
        _pendingStart = System.Diagnostics.Stopwatch.GetTimestamp();
        pool.Start();
        _pending = view;
        _projecting = true;
    }

    /// <summary>After the frame is shown, before end-of-frame routines, removals and the next update.</summary>
    private void OnPresented()
    {
        if (!_projecting) return;
        _projecting = false;
        _pool!.WaitStages(3);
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
        LastBandMs = (now - t0) * ms;
        LastProjectMs = (pool.StageEnd(0) - _pendingStart) * ms;
        LastBinMs = (pool.StageEnd(2) - pool.StageEnd(0)) * ms;
        LastBandRunMs = (pool.StageEnd(4) - pool.StageEnd(2)) * ms;
        view.Texture.Apply();
        view.Undrawn = true;
    }

    /// <summary>The lit runs of bands over the camera's viewport, added to what is drawn.</summary>
    private static void Draw(View view, IGraphics g)
    {
        var camera = view.Camera;
        var pr = camera.PixelRect;
        float fullH = camera.TargetTexture?.Height ?? Screen.Height;
        var dest = new RectF(pr.X, fullH - pr.Y - pr.W, pr.Z, pr.W);
        var dirty = view.BandDirty;
        int h = view.Height, bands = dirty.Length;
        for (int b = 0; b < bands; b++)
        {
            if (!dirty[b]) continue;
            int e = b + 1;
            while (e < bands && dirty[e]) e++;
            // black rows add nothing: on a software rasteriser skipping them saves their pixels
            float v0 = (b << BandShift) / (float)h, v1 = Math.Min(h, e << BandShift) / (float)h;
            g.DrawTexture(view.Texture, new RectF(0, v0, 1, v1 - v0),
                new RectF(dest.X, dest.Y + v0 * dest.Height, dest.Width, (v1 - v0) * dest.Height), Color.White, BlendMode.Additive);
            b = e;
        }
    }

    /// <summary>Splats the camera's visible particles into its texture (RGBA8, alpha 255 where lit, 0
    /// elsewhere; colours meant to be added). Null when disabled or nothing is lit this frame or the last.</summary>
    public Texture2D? Splat(Camera camera)
    {
        FinishPending();
        if (!Enabled) return null;
        var view = GetView(camera);
        if (!Gather(camera, view)) return null;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Pool.Run(_chunkCount, _projectJob);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        PrefixBins();
        Pool.Run(_chunkCount, _fillJob);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Pool.Run(_bandCount, _bandJob);
        Pool.Run(_bandCount, _toneJob);
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastProjectMs = (t1 - t0) * ms;
        LastBinMs = (t2 - t1) * ms;
        LastBandMs = LastBandRunMs = (t3 - t2) * ms;
        view.Texture.Apply();
        view.Undrawn = false;
        return view.Texture;
    }

    /// <summary>Bytes the splat threads other than the caller allocated (benchmarks check that it stays still).</summary>
    public long WorkerAllocatedBytes => _pool?.WorkerAllocatedBytes ?? 0;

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
            }
            return _pool;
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
            view = new View { Camera = camera, Texture = new Texture2D(1, 1) { Name = "Particles" } };
            _views.Add(view);
        }
        float s = Math.Clamp(ResolutionScale, 0.1f, 1f);
        int w = Math.Max(1, (int)MathF.Round(camera.PixelWidth * s));
        int h = Math.Max(1, (int)MathF.Round(camera.PixelHeight * s));
        if (w != view.Width || h != view.Height)
        {
            view.Width = w;
            view.Height = h;
            view.Texture.Resize(w, h);
            // at full scale each texel is one pixel: sampling the nearest is exact and cheaper
            view.Texture.Filtered = s < 1f;
            view.Accum = new float[w * h * 3];
            int bands = (h + (1 << BandShift) - 1) >> BandShift;
            view.BandDirty = new bool[bands];
            view.HaloDirty = new bool[bands];
            view.HaloWidth = (w + HaloScale - 1) / HaloScale;
            view.HaloHeight = bands << (BandShift - HaloShift);
            view.Halo = new float[view.HaloWidth * view.HaloHeight * 3];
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
        }
        return view;
    }

    // ---- gather: visible emitters, cut into chunks ----

    /// <summary>Collects the visible emitters cut into chunks and sizes the scratch; false when nothing
    /// is lit this frame or the last.</summary>
    private bool Gather(Camera camera, View view)
    {
        _view = view;
        _width = view.Width;
        _height = view.Height;
        _bandCount = (_height + (1 << BandShift) - 1) >> BandShift;
        GatherEmitters(camera);
        bool anyDirty = false;
        for (int b = 0; b < _bandCount; b++) anyDirty |= view.BandDirty[b];
        if (_chunkCount == 0 && !anyDirty)
        {
            LastParticleCount = LastDotCount = LastLineCount = 0;
            LastProjectMs = LastBinMs = LastBandMs = LastBandRunMs = 0;
            return false;
        }
        EnsureCap(ref _chunkDotCounts, _chunkCount * _bandCount);
        EnsureCap(ref _chunkLineCounts, _chunkCount * _bandCount);
        return true;
    }

    private void GatherEmitters(Camera camera)
    {
        _emitterCount = 0;

        _chunkCount = 0;
        int mask = camera.CullingMask;
        var vp = camera.ViewProjectionMatrix;
        var proj = camera.ProjectionMatrix;
        _radiusScale = proj.M22 * _height * 0.25f;
        int dots = 0, lines = 0, particles = 0;
        var live = ParticleEmitter.Live;
        for (int e = 0; e < live.Count; e++)
        {
            var em = live[e];
            var buf = em._buf;
            if (buf is null || buf.Count == 0 || !Layers.InMask(em.GameObject.Layer, mask)) continue;
            if (_emitterCount == _emitters.Length) Array.Resize(ref _emitters, _emitters.Length * 2);
            int slots = Math.Clamp(em.TrailPoints, 0, ParticleEmitter.MaxTrailPoints);
            if (buf.TrailSlots != slots) slots = 0;
            ref var ev = ref _emitters[_emitterCount];
            ev.Emitter = em;
            ev.Buffer = buf;
            ev.Mvp = em.SimulationSpace == SimulationSpace.Local ? em.Transform.LocalToWorldMatrix * vp : vp;
            ev.Intensity = em.Intensity;
            ev.Glow = MathF.Max(0, em.Glow);
            ev.GlowSize = MathF.Max(1, em.GlowSize);
            ev.Flicker = Math.Clamp(em.Flicker, 0, 1);
            ev.FlickerStep = (int)(Time.GameTimeD * MathF.Max(0, em.FlickerRate));
            ev.ColorLut = em.ColorOverLifetime?.Lut;
            ev.SizeLut = em.SizeOverLifetime?.Lut;
            ev.TrailSlots = slots;
            ev.TrailHead = em._trailHead;
            ev.TrailTimer = em._trailTimer;
            ev.TrailInterval = MathF.Max(1e-3f, em.TrailTime / Math.Max(1, slots));
            ev.TrailBrightness = em.TrailBrightness;
            int n = buf.Count;
            particles += n;
            for (int s = 0; s < n; s += ChunkSize)
            {
                if (_chunkCount == _chunks.Length) Array.Resize(ref _chunks, _chunks.Length * 2);
                int c = Math.Min(ChunkSize, n - s);
                _chunks[_chunkCount++] = new Chunk { Emitter = _emitterCount, Start = s, Count = c, DotOffset = dots, LineOffset = lines };
                dots += c;
                lines += c * slots;
            }
            _emitterCount++;
        }
        LastParticleCount = particles;
        EnsureCap(ref _dx, dots); EnsureCap(ref _dy, dots); EnsureCap(ref _dr, dots); EnsureCap(ref _dh, dots);
        EnsureCap(ref _dcr, dots); EnsureCap(ref _dcg, dots); EnsureCap(ref _dcb, dots); EnsureCap(ref _dg, dots);
        EnsureCap(ref _lx0, lines); EnsureCap(ref _ly0, lines); EnsureCap(ref _lx1, lines); EnsureCap(ref _ly1, lines);
        EnsureCap(ref _lcr, lines); EnsureCap(ref _lcg, lines); EnsureCap(ref _lcb, lines);
        EnsureCap(ref _li0, lines); EnsureCap(ref _li1, lines);
    }

    private static void EnsureCap<T>(ref T[] a, int n)
    {
        if (a.Length >= n) return;
        a = new T[Math.Max(n, a.Length + a.Length / 2)];
    }

    // ---- project one chunk into dots and trail lines (runs on worker threads) ----

    private void ProjectChunk(int ci)
    {
        ref var ch = ref _chunks[ci];
        ref var ev = ref _emitters[ch.Emitter];
        var buf = ev.Buffer;
        var m = ev.Mvp;
        float w = _width, h = _height, rs = _radiusScale;
        float minR = MathF.Max(0.5f, MinRadius), maxR = MaxRadius * ResolutionScaleClamped;
        float glow = ev.Glow, glowSize = ev.GlowSize, intensity = ev.Intensity, flicker = ev.Flicker;
        var colorLut = ev.ColorLut;
        var sizeLut = ev.SizeLut;
        int slots = ev.TrailSlots, cap = buf.Capacity;
        int d = ch.DotOffset, l = ch.LineOffset;
        float trailSpan = slots * ev.TrailInterval;
        for (int i = ch.Start, end = ch.Start + ch.Count; i < end; i++)
        {
            float px = buf.Px[i], py = buf.Py[i], pz = buf.Pz[i];
            float cw = px * m.M14 + py * m.M24 + pz * m.M34 + m.M44;
            float cz = px * m.M13 + py * m.M23 + pz * m.M33 + m.M43;
            if (cw <= 1e-5f || cz < -cw) continue; // behind the camera or the near plane
            float inv = 1f / cw;
            float sx = ((px * m.M11 + py * m.M21 + pz * m.M31 + m.M41) * inv * 0.5f + 0.5f) * w;
            float sy = (0.5f - (px * m.M12 + py * m.M22 + pz * m.M32 + m.M42) * inv * 0.5f) * h;

            float life = buf.Life[i];
            float t = life > 0 ? buf.Age[i] / life : 1f;
            float cr = buf.R[i], cg = buf.G[i], cb = buf.B[i], ca = buf.A[i];
            if (colorLut is not null)
            {
                int k = ParticleGradient.LutIndex(t) * 4;
                cr *= colorLut[k]; cg *= colorLut[k + 1]; cb *= colorLut[k + 2]; ca *= colorLut[k + 3];
            }
            float size = buf.Size[i];
            if (sizeLut is not null) size *= sizeLut[(int)(Math.Clamp(t, 0f, 1f) * ParticleCurve.LutSize + 0.5f)];
            float bright = ca * intensity;
            if (bright <= 0) continue;
            float colR = cr * bright, colG = cg * bright, colB = cb * bright;

            if (slots > 0 && ev.TrailBrightness > 0)
                l = ProjectTrail(ref ev, buf, i, cap, slots, sx, sy, colR * ev.TrailBrightness, colG * ev.TrailBrightness, colB * ev.TrailBrightness, trailSpan, l);

            float fl = 1f;
            if (flicker > 0)
            {
                uint hsh = (uint)(buf.Seed[i] * 16777216f) * 0x9E3779B1u + (uint)ev.FlickerStep * 0x85EBCA77u;
                hsh ^= hsh >> 15; hsh *= 0x2C1B3C6Du; hsh ^= hsh >> 12;
                float v = (hsh & 0xFFFF) * (1f / 65535f);
                fl = 1f - flicker + flicker * 2f * v * v;
            }
            float r = size * rs * inv;
            float gain = fl;
            if (r > maxR) r = maxR;
            float halo = glow > 0 ? r * glowSize : 0f;
            if (halo < 1.5f) halo = 0;
            if (r < minR)
            {
                // a point with the light of its disc (the core's integral is about 0.75 r²)
                gain *= CoreEnergy * r * r;
                r = 0;
            }
            float ext = MathF.Max(MathF.Max(r, halo), 1f);
            if (sx + ext < 0 || sx - ext > w || sy + ext < 0 || sy - ext > h) continue;
            float fr = colR * gain, fg = colG * gain, fb = colB * gain;
            if (fr + fg + fb < 1f / 512f) continue;
            _dx[d] = sx; _dy[d] = sy; _dr[d] = r; _dh[d] = halo;
            _dcr[d] = fr; _dcg[d] = fg; _dcb[d] = fb; _dg[d] = glow;
            d++;
        }
        ch.Dots = d - ch.DotOffset;
        ch.Lines = l - ch.LineOffset;
        CountChunk(ci, ref ch);
    }

    private float ResolutionScaleClamped => Math.Clamp(ResolutionScale, 0.1f, 1f);

    private int ProjectTrail(ref EmitterView ev, ParticleBuffer buf, int i, int cap, int slots, float sx, float sy,
        float cr, float cg, float cb, float span, int l)
    {
        var m = ev.Mvp;
        float w = _width, h = _height;
        float x0 = sx, y0 = sy, i0 = 1f;
        for (int j = 0; j < slots; j++)
        {
            int slot = ev.TrailHead - j;
            if (slot < 0) slot += slots;
            int o = slot * cap + i;
            float px = buf.Hx[o], py = buf.Hy[o], pz = buf.Hz[o];
            float cw = px * m.M14 + py * m.M24 + pz * m.M34 + m.M44;
            float cz = px * m.M13 + py * m.M23 + pz * m.M33 + m.M43;
            if (cw <= 1e-5f || cz < -cw) break;
            float inv = 1f / cw;
            float x1 = ((px * m.M11 + py * m.M21 + pz * m.M31 + m.M41) * inv * 0.5f + 0.5f) * w;
            float y1 = (0.5f - (px * m.M12 + py * m.M22 + pz * m.M32 + m.M42) * inv * 0.5f) * h;
            float i1 = 1f - (ev.TrailTimer + j * ev.TrailInterval) / span;
            if (i1 < 0) i1 = 0;
            float ddx = x1 - x0, ddy = y1 - y0;
            if (ddx * ddx + ddy * ddy > 0.0625f
                && !(MathF.Max(x0, x1) < 0 || MathF.Min(x0, x1) > w || MathF.Max(y0, y1) < 0 || MathF.Min(y0, y1) > h))
            {
                _lx0[l] = x0; _ly0[l] = y0; _lx1[l] = x1; _ly1[l] = y1;
                _lcr[l] = cr; _lcg[l] = cg; _lcb[l] = cb; _li0[l] = i0; _li1[l] = i1;
                l++;
            }
            x0 = x1; y0 = y1; i0 = i1;
            if (i1 <= 0) break;
        }
        return l;
    }

    // ---- binning into bands of rows: counts per chunk and band, a prefix, then a parallel fill ----

    /// <summary>Rows a dot reaches, with the margin its quarter-resolution halo needs when blended up.</summary>
    private float BinExtent(int k) => MathF.Max(1f, MathF.Max(_dr[k], _dh[k] > 0 ? _dh[k] + 2 * HaloScale : 0f));

    private void CountChunk(int ci, ref Chunk ch)
    {
        int nb = _bandCount, maxBand = nb - 1;
        var dc = _chunkDotCounts;
        var lc = _chunkLineCounts;
        int o = ci * nb;
        Array.Clear(dc, o, nb);
        Array.Clear(lc, o, nb);
        for (int k = ch.DotOffset, e = ch.DotOffset + ch.Dots; k < e; k++)
        {
            float ext = BinExtent(k);
            int b0 = Band(_dy[k] - ext, maxBand), b1 = Band(_dy[k] + ext, maxBand);
            for (int b = b0; b <= b1; b++) dc[o + b]++;
        }
        for (int k = ch.LineOffset, e = ch.LineOffset + ch.Lines; k < e; k++)
        {
            int b0 = Band(MathF.Min(_ly0[k], _ly1[k]) - 1, maxBand), b1 = Band(MathF.Max(_ly0[k], _ly1[k]) + 1, maxBand);
            for (int b = b0; b <= b1; b++) lc[o + b]++;
        }
    }

    /// <summary>Turns the per-chunk counts into write cursors, bands in order, chunks in order within a band.</summary>
    private void PrefixBins()
    {
        int nb = _bandCount;
        EnsureCap(ref _dotBinStart, nb + 1);
        EnsureCap(ref _lineBinStart, nb + 1);
        int sd = 0, sl = 0, dots = 0, lines = 0;
        for (int c = 0; c < _chunkCount; c++) { dots += _chunks[c].Dots; lines += _chunks[c].Lines; }
        for (int b = 0; b < nb; b++)
        {
            _dotBinStart[b] = sd;
            _lineBinStart[b] = sl;
            for (int c = 0; c < _chunkCount; c++)
            {
                int i = c * nb + b;
                int n = _chunkDotCounts[i]; _chunkDotCounts[i] = sd; sd += n;
                n = _chunkLineCounts[i]; _chunkLineCounts[i] = sl; sl += n;
            }
        }
        _dotBinStart[nb] = sd;
        _lineBinStart[nb] = sl;
        EnsureCap(ref _dotBins, sd);
        EnsureCap(ref _lineBins, sl);
        LastDotCount = dots;
        LastLineCount = lines;
    }

    private void FillChunk(int ci)
    {
        ref var ch = ref _chunks[ci];
        int nb = _bandCount, maxBand = nb - 1, o = ci * nb;
        var dc = _chunkDotCounts;
        var lc = _chunkLineCounts;
        for (int k = ch.DotOffset, e = ch.DotOffset + ch.Dots; k < e; k++)
        {
            float ext = BinExtent(k);
            int b0 = Band(_dy[k] - ext, maxBand), b1 = Band(_dy[k] + ext, maxBand);
            for (int b = b0; b <= b1; b++) _dotBins[dc[o + b]++] = k;
        }
        for (int k = ch.LineOffset, e = ch.LineOffset + ch.Lines; k < e; k++)
        {
            int b0 = Band(MathF.Min(_ly0[k], _ly1[k]) - 1, maxBand), b1 = Band(MathF.Max(_ly0[k], _ly1[k]) + 1, maxBand);
            for (int b = b0; b <= b1; b++) _lineBins[lc[o + b]++] = k;
        }
    }

    private static int Band(float y, int maxBand)
    {
        if (y <= 0) return 0;
        int b = (int)MathF.Min(y, 1 << 24) >> BandShift;
        return b > maxBand ? maxBand : b;
    }

    // ---- a band, first pass: cores and lines at full resolution, halos at a quarter (worker threads) ----

    private void SplatBand(int band)
    {
        var view = _view;
        int hy0 = band << (BandShift - HaloShift), hy1 = Math.Min(view.HaloHeight, hy0 + (1 << (BandShift - HaloShift)));
        if (view.HaloDirty[band])
        {
            int plane = view.HaloWidth * view.HaloHeight, start = hy0 * view.HaloWidth, len = (hy1 - hy0) * view.HaloWidth;
            Array.Clear(view.Halo, start, len);
            Array.Clear(view.Halo, plane + start, len);
            Array.Clear(view.Halo, 2 * plane + start, len);
            view.HaloDirty[band] = false;
        }
        int ds = _dotBinStart[band], de = _dotBinStart[band + 1];
        int ls = _lineBinStart[band], le = _lineBinStart[band + 1];
        if (ds == de && ls == le) return;
        int y0 = band << BandShift, y1 = Math.Min(_height, y0 + (1 << BandShift));
        var acc = view.Accum;
        bool halo = false;
        for (int k = ds; k < de; k++)
        {
            int d = _dotBins[k];
            SplatCore(acc, d, y0, y1);
            if (_dh[d] > 0) { SplatHalo(view, d, hy0, hy1); halo = true; }
        }
        for (int k = ls; k < le; k++) SplatLine(acc, _lineBins[k], y0, y1);
        view.HaloDirty[band] = halo;
    }

    // ---- a band, second pass: add the halos blended up, tone-map into the texture, clear ----

    /// <summary>Per thread: the halo rows a band reads, widened to full width (three planes a row).</summary>
    [ThreadStatic] private static float[]? _haloRows;

    private void ToneBand(int band)
    {
        var view = _view;
        int w = _width;
        int y0 = band << BandShift, y1 = Math.Min(_height, y0 + (1 << BandShift));
        var pixels = view.Texture.Pixels;
        if (_dotBinStart[band] == _dotBinStart[band + 1] && _lineBinStart[band] == _lineBinStart[band + 1])
        {
            if (view.BandDirty[band])
            {
                Array.Clear(pixels, y0 * w, (y1 - y0) * w);
                view.BandDirty[band] = false;
            }
            return;
        }
        int n = w * _height;
        bool anyHalo = view.HaloDirty[band] || (band > 0 && view.HaloDirty[band - 1]) || (band + 1 < _bandCount && view.HaloDirty[band + 1]);
        int hh = view.HaloHeight;
        // halo rows this band's pixels blend between: one above its own, one below
        int hLo = Math.Max(0, (y0 >> HaloShift) - 1), hHi = Math.Min(hh - 1, ((y1 - 1) >> HaloShift) + 1);
        float[] up = _haloRows ?? [];
        if (anyHalo)
        {
            int need = (hHi - hLo + 1) * 3 * w;
            if (up.Length < need) _haloRows = up = new float[need];
            WidenHaloRows(view, hLo, hHi, up);
        }

        var acc = view.Accum;
        var accR = acc.AsSpan(0, n);
        var accG = acc.AsSpan(n, n);
        var accB = acc.AsSpan(2 * n, n);
        var outPx = System.Runtime.InteropServices.MemoryMarshal.Cast<uint, int>(pixels.AsSpan());
        float whiten = Whiten;
        int vn = Vector<float>.Count;
        var one = Vector<float>.One;
        var k255 = new Vector<float>(255f);
        var half = new Vector<float>(0.5f);
        var vWhiten = new Vector<float>(whiten);
        var alpha = new Vector<int>(unchecked((int)0xFF000000u));
        for (int y = y0; y < y1; y++)
        {
            float ly = (y + 0.5f) / HaloScale - 0.5f;
            int r0 = Math.Clamp((int)MathF.Floor(ly), 0, hh - 1);
            int r1 = Math.Min(r0 + 1, hh - 1);
            float fy = Math.Clamp(ly - r0, 0f, 1f);
            var vfy = new Vector<float>(fy);
            int a0 = (r0 - hLo) * 3 * w, a1 = (r1 - hLo) * 3 * w;
            int row = y * w;
            int x = 0;
            for (; x <= w - vn; x += vn)
            {
                int p = row + x;
                var r = new Vector<float>(accR.Slice(p));
                var g = new Vector<float>(accG.Slice(p));
                var b = new Vector<float>(accB.Slice(p));
                if (anyHalo)
                {
                    var t0 = new Vector<float>(up, a0 + x); var t1 = new Vector<float>(up, a1 + x);
                    r += t0 + (t1 - t0) * vfy;
                    t0 = new Vector<float>(up, a0 + w + x); t1 = new Vector<float>(up, a1 + w + x);
                    g += t0 + (t1 - t0) * vfy;
                    t0 = new Vector<float>(up, a0 + 2 * w + x); t1 = new Vector<float>(up, a1 + 2 * w + x);
                    b += t0 + (t1 - t0) * vfy;
                }
                var s = Vector.Max(Vector.Max(r, Vector.Max(g, b)) - one, Vector<float>.Zero) * vWhiten;
                var ir = Vector.ConvertToInt32(Vector.Min(r + s, one) * k255 + half);
                var ig = Vector.ConvertToInt32(Vector.Min(g + s, one) * k255 + half);
                var ib = Vector.ConvertToInt32(Vector.Min(b + s, one) * k255 + half);
                var rgb = ir | Vector.ShiftLeft(ig, 8) | Vector.ShiftLeft(ib, 16);
                (rgb | (alpha & Vector.GreaterThan(rgb, Vector<int>.Zero))).CopyTo(outPx.Slice(p));
                Vector<float>.Zero.CopyTo(accR.Slice(p));
                Vector<float>.Zero.CopyTo(accG.Slice(p));
                Vector<float>.Zero.CopyTo(accB.Slice(p));
            }
            for (; x < w; x++)
            {
                int p = row + x;
                float r = accR[p], g = accG[p], b = accB[p];
                if (anyHalo)
                {
                    r += up[a0 + x] + (up[a1 + x] - up[a0 + x]) * fy;
                    g += up[a0 + w + x] + (up[a1 + w + x] - up[a0 + w + x]) * fy;
                    b += up[a0 + 2 * w + x] + (up[a1 + 2 * w + x] - up[a0 + 2 * w + x]) * fy;
                }
                accR[p] = accG[p] = accB[p] = 0;
                float mx = MathF.Max(r, MathF.Max(g, b));
                float s = MathF.Max(mx - 1f, 0f) * whiten;
                uint ir = (uint)(MathF.Min(r + s, 1f) * 255f + 0.5f);
                uint ig = (uint)(MathF.Min(g + s, 1f) * 255f + 0.5f);
                uint ib = (uint)(MathF.Min(b + s, 1f) * 255f + 0.5f);
                uint rgb = ir | ig << 8 | ib << 16;
                pixels[p] = rgb == 0 ? 0u : rgb | 0xFF000000u;
            }
        }
        view.BandDirty[band] = true;
    }

    /// <summary>Halo rows lo…hi blended up to full width, three planes a row, into rows.</summary>
    private void WidenHaloRows(View view, int lo, int hi, float[] rows)
    {
        int w = _width, hw = view.HaloWidth, plane = hw * view.HaloHeight;
        var halo = view.Halo;
        var x0 = view.HaloX0;
        var x1 = view.HaloX1;
        var fx = view.HaloFx;
        for (int hr = lo; hr <= hi; hr++)
        {
            int o = (hr - lo) * 3 * w;
            for (int c = 0; c < 3; c++)
            {
                int src = c * plane + hr * hw, dst = o + c * w;
                for (int x = 0; x < w; x++)
                {
                    float a = halo[src + x0[x]], b = halo[src + x1[x]];
                    rows[dst + x] = a + (b - a) * fx[x];
                }
            }
        }
    }

    private void SplatCore(float[] acc, int k, int by0, int by1)
    {
        float x = _dx[k], y = _dy[k], r = _dr[k];
        float cr = _dcr[k], cg = _dcg[k], cb = _dcb[k];
        if (r <= 0)
        {
            SplatPoint(acc, _width, _width * _height, x, y, cr, cg, cb, by0, by1);
            return;
        }
        SplatDisc(acc, _width, _height, x, y, r, CoreLut, cr, cg, cb, by0, by1);
    }

    /// <summary>The halo in the quarter-resolution buffer, clipped to the band's rows there.</summary>
    private void SplatHalo(View view, int k, int hy0, int hy1)
    {
        const float inv = 1f / HaloScale;
        float x = _dx[k] * inv, y = _dy[k] * inv, hr = _dh[k] * inv;
        float glow = _dg[k];
        float cr = _dcr[k] * glow, cg = _dcg[k] * glow, cb = _dcb[k] * glow;
        var acc = view.Halo;
        int w = view.HaloWidth;
        if (hr < 1f)
        {
            float e = HaloEnergy * hr * hr;
            SplatPoint(acc, w, w * view.HaloHeight, x, y, cr * e, cg * e, cb * e, hy0, hy1);
            return;
        }
        SplatDisc(acc, w, view.HaloHeight, x, y, hr, HaloLut, cr, cg, cb, hy0, hy1);
    }

    /// <summary>A round sprite of radius r: each pixel centre inside it adds the colour weighted by the
    /// falloff table at its squared distance, into the three colour planes, within rows y0..y1.</summary>
    private static void SplatDisc(float[] acc, int w, int h, float x, float y, float r, float[] lut,
        float cr, float cg, float cb, int y0, int y1)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x - r)), ix1 = Math.Min(w - 1, (int)(x + r));
        int iy0 = Math.Max(y0, (int)MathF.Floor(y - r)), iy1 = Math.Min(y1 - 1, (int)(y + r));
        if (ix0 > ix1 || iy0 > iy1) return;
        float inv = LutN / (r * r);
        int n = w * h;
        for (int yy = iy0; yy <= iy1; yy++)
        {
            float dy = yy + 0.5f - y;
            float dy2 = dy * dy;
            int row = yy * w;
            for (int xx = ix0; xx <= ix1; xx++)
            {
                float dx = xx + 0.5f - x;
                float f = (dx * dx + dy2) * inv;
                if (f >= LutN) continue;
                float v = lut[(int)f];
                int a = row + xx;
                acc[a] += v * cr; acc[a + n] += v * cg; acc[a + 2 * n] += v * cb;
            }
        }
    }

    /// <summary>The light shared by the four pixels nearest the point, by bilinear weights.</summary>
    private static void SplatPoint(float[] acc, int w, int n, float x, float y, float cr, float cg, float cb, int by0, int by1)
    {
        float fx = x - 0.5f, fy = y - 0.5f;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float ax = fx - ix, ay = fy - iy;
        for (int j = 0; j < 2; j++)
        {
            int yy = iy + j;
            if (yy < by0 || yy >= by1) continue;
            float wy = j == 0 ? 1 - ay : ay;
            for (int i = 0; i < 2; i++)
            {
                int xx = ix + i;
                if ((uint)xx >= (uint)w) continue;
                float v = wy * (i == 0 ? 1 - ax : ax);
                Add(acc, n, yy * w + xx, v, cr, cg, cb);
            }
        }
    }

    /// <summary>An antialiased one-pixel line, brightness blended from i0 to i1, clipped to the band.</summary>
    private void SplatLine(float[] acc, int k, int by0, int by1)
    {
        float x0 = _lx0[k], y0 = _ly0[k], x1 = _lx1[k], y1 = _ly1[k];
        float i0 = _li0[k], i1 = _li1[k];
        float cr = _lcr[k], cg = _lcg[k], cb = _lcb[k];
        int w = _width, n = _width * _height;
        float dx = x1 - x0, dy = y1 - y0;
        if (MathF.Abs(dx) >= MathF.Abs(dy))
        {
            float lo = MathF.Min(x0, x1), hi = MathF.Max(x0, x1);
            // limit x to where the line is within the band's rows
            if (MathF.Abs(dy) > 1e-6f)
            {
                float ta = (by0 - 1.5f - y0) / dy, tb = (by1 + 0.5f - y0) / dy;
                float xa = x0 + ta * dx, xb = x0 + tb * dx;
                lo = MathF.Max(lo, MathF.Min(xa, xb));
                hi = MathF.Min(hi, MathF.Max(xa, xb));
            }
            int xs = Math.Max(0, (int)MathF.Ceiling(lo - 0.5f)), xe = Math.Min(w - 1, (int)MathF.Floor(hi - 0.5f));
            float invDx = 1f / dx;
            for (int xx = xs; xx <= xe; xx++)
            {
                float t = (xx + 0.5f - x0) * invDx;
                float yf = y0 + t * dy - 0.5f;
                int iy = (int)MathF.Floor(yf);
                float f = yf - iy;
                float v = i0 + (i1 - i0) * t;
                if (iy >= by0 && iy < by1) Add(acc, n, iy * w + xx, v * (1 - f), cr, cg, cb);
                if (iy + 1 >= by0 && iy + 1 < by1) Add(acc, n, (iy + 1) * w + xx, v * f, cr, cg, cb);
            }
        }
        else
        {
            int ys = Math.Max(by0, (int)MathF.Ceiling(MathF.Min(y0, y1) - 0.5f));
            int ye = Math.Min(by1 - 1, (int)MathF.Floor(MathF.Max(y0, y1) - 0.5f));
            float invDy = 1f / dy;
            for (int yy = ys; yy <= ye; yy++)
            {
                float t = (yy + 0.5f - y0) * invDy;
                float xf = x0 + t * dx - 0.5f;
                int ix = (int)MathF.Floor(xf);
                float f = xf - ix;
                float v = i0 + (i1 - i0) * t;
                int row = yy * w;
                if (ix >= 0 && ix < w) Add(acc, n, row + ix, v * (1 - f), cr, cg, cb);
                if (ix + 1 >= 0 && ix + 1 < w) Add(acc, n, row + ix + 1, v * f, cr, cg, cb);
            }
        }
    }

    private static void Add(float[] acc, int n, int a, float v, float cr, float cg, float cb)
    {
        acc[a] += v * cr; acc[a + n] += v * cg; acc[a + 2 * n] += v * cb;
    }
}
