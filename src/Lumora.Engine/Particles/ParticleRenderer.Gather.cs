using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Lumora.Engine.Particles;

/// <summary>Gathering: the visible emitters cut into chunks, each chunk projected into dots and trail lines.</summary>
public sealed partial class ParticleRenderer
{
    // ---- gather: visible emitters, cut into chunks ----

    /// <summary>Collects the visible emitters cut into chunks and sizes the scratch; false when nothing
    /// is lit this frame or in the picture shown (the other one, not drawn, may keep what it held).</summary>
    private bool Gather(Camera camera, View view)
    {
        _view = view;
        _width = view.Width;
        _height = view.Height;
        _bandCount = (_height + (1 << BandShift) - 1) >> BandShift;
        GatherEmitters(camera);
        _bloom = MathF.Max(0, camera.ParticleBloom);
        PrepareBloom(view);
        PrepareExposure(camera, view);
        bool anyDirty = false;
        for (int b = 0; b < _bandCount; b++) anyDirty |= view.ShownDirty[b];
        if (_chunkCount == 0 && !anyDirty)
        {
            _stats = default;
            SkyFlash.StarLight = Color.Clear;
            return false;
        }
        EnsureCap(ref _chunkDotCounts, _chunkCount * _bandCount, _poolChunks * _bandCount);
        EnsureCap(ref _chunkLineCounts, _chunkCount * _bandCount, _poolChunks * _bandCount);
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
        int dots = 0, lines = 0, particles = 0, trails = 0;
        float waterRow = camera.ParticleReflection > 0 ? (1f - Math.Clamp(camera.ParticleWaterLine, 0f, 1f)) * _height : float.MaxValue;
        long poolTrails = 0;
        // what the live emitters' pools can hold at most: the scratch is sized for it while they are still
        // empty, so the first frame that fills them allocates nothing (within a budget, see Reserve)
        long poolDots = 0, poolLines = 0, poolChunks = 0;
        int poolEmitters = 0;
        var live = ParticleEmitter.Live;
        for (int e = 0; e < live.Count; e++)
        {
            var em = live[e];
            if (!Layers.InMask(em.GameObject.Layer, mask)) continue;
            int most = em.EffectiveMaxParticles;
            poolDots += most;
            poolLines += (long)most * (em.LightScatter > 0 ? 0 : Math.Clamp(em.TrailPoints, 0, ParticleEmitter.MaxTrailPoints) + (em.StreakTime > 0 ? StreakLines : 0));
            poolChunks += (most + ChunkSize - 1) / ChunkSize;
            if (em.LightScatter <= 0) poolTrails += (long)most * Math.Clamp(em.TrailPoints, 0, ParticleEmitter.MaxTrailPoints);
            poolEmitters++;
            var buf = em._buf;
            if (buf is null || buf.Count == 0) continue;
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
            ev.StreakTime = MathF.Max(0, em.StreakTime);
            ev.StreakBrightness = em.StreakBrightness;
            ev.Saturation = MathF.Max(0, em.Saturation);
            ev.StrobeRate = MathF.Max(0, em.StrobeRate);
            ev.StrobeDuty = Math.Clamp(em.StrobeDuty, 0.02f, 1f);
            ev.Scatter = MathF.Max(0, em.LightScatter);
            ev.Floor = em.HideBelowWaterLine ? waterRow : float.MaxValue;
            ev.Time = Time.GameTimeD;
            // soft puffs are drawn as halos alone
            if (ev.Scatter > 0) slots = ev.TrailSlots = 0;
            int linesEach = ev.Scatter > 0 ? 0 : slots + (ev.StreakTime > 0 ? StreakLines : 0);
            int n = buf.Count;
            particles += n;
            for (int s = 0; s < n; s += ChunkSize)
            {
                if (_chunkCount == _chunks.Length) Array.Resize(ref _chunks, _chunks.Length * 2);
                int c = Math.Min(ChunkSize, n - s);
                _chunks[_chunkCount++] = new Chunk { Emitter = _emitterCount, Start = s, Count = c, DotOffset = dots, LineOffset = lines, TrailOffset = trails };
                dots += c;
                lines += c * linesEach;
                trails += c * slots;
            }
            _emitterCount++;
        }
        _stats.Particles = particles;
        int rd = Reserve(poolDots, dots, DotFloor), rl = Reserve(poolLines, lines, LineFloor);
        _poolDots = rd; _poolLines = rl; _poolChunks = Reserve(poolChunks, _chunkCount, ChunkFloor);
        if (_emitters.Length < poolEmitters) Array.Resize(ref _emitters, Math.Max(poolEmitters, _emitters.Length * 2));
        if (_chunks.Length < _poolChunks) Array.Resize(ref _chunks, Math.Max(_poolChunks, _chunks.Length * 2));
        EnsureCap(ref _dx, dots, rd); EnsureCap(ref _dy, dots, rd); EnsureCap(ref _dr, dots, rd); EnsureCap(ref _dh, dots, rd);
        EnsureCap(ref _dcr, dots, rd); EnsureCap(ref _dcg, dots, rd); EnsureCap(ref _dcb, dots, rd); EnsureCap(ref _dg, dots, rd);
        EnsureCap(ref _lines, lines, rl);
        EnsureCap(ref _dotBand, dots, rd); EnsureCap(ref _lineBand, lines, rl);
        EnsureCap(ref _sPx, dots, rd); EnsureCap(ref _sPy, dots, rd); EnsureCap(ref _sPz, dots, rd);
        EnsureCap(ref _sVx, dots, rd); EnsureCap(ref _sVy, dots, rd); EnsureCap(ref _sVz, dots, rd);
        EnsureCap(ref _sAge, dots, rd); EnsureCap(ref _sLife, dots, rd); EnsureCap(ref _sSize, dots, rd);
        EnsureCap(ref _sR, dots, rd); EnsureCap(ref _sG, dots, rd); EnsureCap(ref _sB, dots, rd); EnsureCap(ref _sA, dots, rd);
        EnsureCap(ref _sSeed, dots, rd);
        int rt = Reserve(poolTrails, trails, LineFloor);
        EnsureCap(ref _sHx, trails, rt); EnsureCap(ref _sHy, trails, rt); EnsureCap(ref _sHz, trails, rt);
        OrderChunks();
    }

    /// <summary>The chunks' jobs, the most particles and lines first (see <see cref="_chunkOrder"/>).</summary>
    private void OrderChunks()
    {
        int n = _chunkCount;
        EnsureCap(ref _chunkOrder, n, _poolChunks);
        EnsureCap(ref _chunkCost, n, _poolChunks);
        long units = 0;
        for (int c = 0; c < n; c++)
        {
            ref var ch = ref _chunks[c];
            ref var ev = ref _emitters[ch.Emitter];
            int cost = ch.Count * (2 + (ev.Scatter > 0 ? 0 : ev.TrailSlots + (ev.StreakTime > 0 ? StreakLines : 0)));
            units += cost;
            _chunkOrder[c] = c;
            // sorted rising: the cost negated
            _chunkCost[c] = -cost;
        }
        _runThreads = RunThreads(units, ShownLitPixels(), ThreadCount);
        // one thread has no idle ones to spare: the chunks in their own order read memory in order
        if (_runThreads > 1) Array.Sort(_chunkCost, _chunkOrder, 0, n);
    }

    /// <summary>Pixels of the lit spans of the picture shown: about what the bands tone and clear.</summary>
    private int ShownLitPixels()
    {
        var view = _view;
        int px = 0;
        for (int b = 0; b < _bandCount; b++)
            if (view.ShownDirty[b]) px += Math.Max(0, view.ShownLitX1[b] - view.ShownLitX0[b]) << BandShift;
        return px;
    }

    /// <summary>Threads a splat uses: enough for each to get about <see cref="RunShareMicroseconds"/> of
    /// work, all of them for a busy sky. Each thread taken costs its wake-up and its waits at the ends of
    /// the stages, which a light sky does not repay; the cores are then left to the rest of the frame.</summary>
    /// <param name="units">Particles times (2 + lines each): what projection, binning and splatting scale with.</param>
    /// <param name="litPixels">Pixels the bands tone (the lit part of the picture before).</param>
    internal static int RunThreads(long units, int litPixels, int most)
    {
        // one-thread costs measured at 1280x720: ~0.08 us a unit, ~4 ns a lit pixel
        double us = units * 0.08 + litPixels * 0.004;
        return (int)Math.Clamp(Math.Ceiling(us / RunShareMicroseconds), 1, Math.Max(1, most));
    }

    private const double RunShareMicroseconds = 400;
    private int _runThreads = 1;

    /// <summary>The bands' jobs, the most dots and lines first (after the prefix, one thread; insertion,
    /// as there are a few dozen).</summary>
    private void OrderBands()
    {
        int nb = _bandCount;
        EnsureCap(ref _bandOrder, nb);
        EnsureCap(ref _bandCost, nb);
        var order = _bandOrder;
        var cost = _bandCost;
        if (_runThreads <= 1)
        {
            // neighbouring bands share the items that cross them: in order, those are still in the cache
            for (int b = 0; b < nb; b++) order[b] = b;
            return;
        }
        for (int b = 0; b < nb; b++)
        {
            int c = _dotBinStart[b + 1] - _dotBinStart[b] + _lineBinStart[b + 1] - _lineBinStart[b];
            int i = b;
            for (; i > 0 && cost[i - 1] < c; i--)
            {
                cost[i] = cost[i - 1];
                order[i] = order[i - 1];
            }
            cost[i] = c;
            order[i] = b;
        }
    }

    // ---- the particles as they were when the frame was drawn ----

    /// <summary>The chunks' particles copied out of the emitters (as the dots, by dot offset; the trail
    /// history slot-major within each chunk, by trail offset). Once copied, the emitters may move on to the
    /// next frame while the workers project, bin and splat what was copied.</summary>
    private float[] _sPx = [], _sPy = [], _sPz = [], _sVx = [], _sVy = [], _sVz = [];
    private float[] _sAge = [], _sLife = [], _sSize = [], _sR = [], _sG = [], _sB = [], _sA = [], _sSeed = [];
    private float[] _sHx = [], _sHy = [], _sHz = [];

    private void CopyChunk(int ci)
    {
        ref var ch = ref _chunks[ci];
        ref var ev = ref _emitters[ch.Emitter];
        var buf = ev.Buffer;
        int s = ch.Start, c = ch.Count, o = ch.DotOffset;
        // spans rather than Array.Copy: a show's many small pools make many short copies
        Copy(buf.Px, s, _sPx, o, c); Copy(buf.Py, s, _sPy, o, c); Copy(buf.Pz, s, _sPz, o, c);
        if (ev.StreakTime > 0 && ev.Scatter <= 0)
        {
            Copy(buf.Vx, s, _sVx, o, c); Copy(buf.Vy, s, _sVy, o, c); Copy(buf.Vz, s, _sVz, o, c);
        }
        Copy(buf.Age, s, _sAge, o, c); Copy(buf.Life, s, _sLife, o, c); Copy(buf.Size, s, _sSize, o, c);
        Copy(buf.R, s, _sR, o, c); Copy(buf.G, s, _sG, o, c); Copy(buf.B, s, _sB, o, c); Copy(buf.A, s, _sA, o, c);
        Copy(buf.Seed, s, _sSeed, o, c);
        int cap = buf.Capacity;
        for (int j = 0; j < ev.TrailSlots; j++)
        {
            int from = j * cap + s, to = ch.TrailOffset + j * c;
            Copy(buf.Hx, from, _sHx, to, c); Copy(buf.Hy, from, _sHy, to, c); Copy(buf.Hz, from, _sHz, to, c);
        }
    }

    private static void Copy(float[] from, int at, float[] to, int toAt, int n) => from.AsSpan(at, n).CopyTo(to.AsSpan(toAt, n));

    /// <summary>The dots, lines and chunks the scratch is kept for (at the last gather): what the live
    /// pools can hold, within the budget of <see cref="Reserve"/>.</summary>
    private int _poolDots, _poolLines, _poolChunks;

    /// <summary>Bytes of the frame scratch held for the chunks' dots, lines, particles and glow.</summary>
    internal long ScratchBytes
    {
        get
        {
            long dots = (long)_dx.Length + _dy.Length + _dr.Length + _dh.Length + _dcr.Length + _dcg.Length + _dcb.Length + _dg.Length + _dotBand.Length + 8L * _dotRecs.Length;
            long lines = 12L * _lines.Length + _lineBand.Length + 12L * _lineRecs.Length;
            long copy = (long)_sPx.Length + _sPy.Length + _sPz.Length + _sVx.Length + _sVy.Length + _sVz.Length + _sAge.Length + _sLife.Length + _sSize.Length
                + _sR.Length + _sG.Length + _sB.Length + _sA.Length + _sSeed.Length + _sHx.Length + _sHy.Length + _sHz.Length;
            return 4 * (dots + lines + copy + _bloomChunks.Length + _chunkDotCounts.Length + _chunkLineCounts.Length);
        }
    }

    private static int Fit(long n) => (int)Math.Min(n, int.MaxValue / 4);

    /// <summary>Room kept for what the live pools can hold, but no more than twice what is live now or a
    /// floor, whichever is more: a show keeps thousands of small pools alive, nearly all of them empty at
    /// any moment, and scratch (a bloom grid a chunk above all) for all of them full took hundreds of MiB.
    /// Past the floor a fuller sky grows the scratch, by half again at least, so that happens rarely.</summary>
    private static int Reserve(long pools, long live, int floor) => Fit(Math.Min(pools, Math.Max(floor, 2 * live)));

    /// <summary>Dots, lines (or trail points) and chunks kept room for whatever is live: about 13, 21 and
    /// 6 MiB at 1280×720.</summary>
    private const int DotFloor = 1 << 17, LineFloor = 1 << 18, ChunkFloor = 128;

    /// <summary>Grows a to hold n, and what the pools can fill (reserve), in one step.</summary>
    private static void EnsureCap<T>(ref T[] a, int n, int reserve = 0)
    {
        if (a.Length >= n && a.Length >= reserve) return;
        // with room to spare: a show's busiest moment comes back a little busier now and then (soft puffs
        // span more bands as they swell, new shells add pools), and each new peak would allocate again
        a = new T[Math.Max(reserve, Math.Max(n + n / 2, a.Length + a.Length / 2))];
    }

    // ---- project one chunk into dots and trail lines (runs on worker threads) ----

    /// <summary>A projecting thread's points in pixels: the chunk's heads, its streaks' tails and its
    /// trail history (slot-major), each with the reciprocal of its depth, 0 where it is not drawn.</summary>
    private sealed class ProjectScratch
    {
        public readonly float[] X = new float[ChunkSize], Y = new float[ChunkSize], Inv = new float[ChunkSize], T = new float[ChunkSize];
        /// <summary>The stars lit this frame (their index in the chunk), their colour, size on screen (as
        /// a radius), alpha and the light of their lines.</summary>
        public readonly int[] Keep = new int[ChunkSize];
        /// <summary>Per placed dot: the light of its star's lines in each channel, and for the glow its
        /// first cell, the weights of the four cells and its light.</summary>
        public readonly float[] BLr = new float[ChunkSize], BLg = new float[ChunkSize], BLb = new float[ChunkSize];
        public readonly int[] CellX = new int[ChunkSize], CellY = new int[ChunkSize];
        public readonly float[] W00 = new float[ChunkSize], W01 = new float[ChunkSize], W10 = new float[ChunkSize], W11 = new float[ChunkSize];
        public readonly float[] GR = new float[ChunkSize], GG = new float[ChunkSize], GB = new float[ChunkSize];
        public readonly float[] KR = new float[ChunkSize], KG = new float[ChunkSize], KB = new float[ChunkSize];
        public readonly float[] KSize = new float[ChunkSize], KA = new float[ChunkSize], KLe = new float[ChunkSize];
        /// <summary>Per lit star: its head on screen and its seed, side by side for the vector passes.</summary>
        public readonly float[] KX = new float[ChunkSize], KY = new float[ChunkSize], KSeed = new float[ChunkSize];
        public readonly float[] TailX = new float[ChunkSize], TailY = new float[ChunkSize], TailInv = new float[ChunkSize];
        /// <summary>Per streak: its length, the light its lines shed, its sides' offset and head half.</summary>
        public readonly float[] SLen = new float[ChunkSize], SLight = new float[ChunkSize];
        public readonly float[] NX = new float[ChunkSize], NY = new float[ChunkSize], HX = new float[ChunkSize], HY = new float[ChunkSize];
        public readonly float[] TrailX = new float[ChunkSize * ParticleEmitter.MaxTrailPoints];
        public readonly float[] TrailY = new float[ChunkSize * ParticleEmitter.MaxTrailPoints];
        public readonly float[] TrailInv = new float[ChunkSize * ParticleEmitter.MaxTrailPoints];
        /// <summary>Per trail step (step-major): 1 where it is drawn; per star: its trail's light.</summary>
        public readonly float[] TrailDraw = new float[ChunkSize * ParticleEmitter.MaxTrailPoints], TrailLight = new float[ChunkSize];
        public int Taken;
    }

    /// <summary>One scratch a splat thread, made with the threads: no thread allocates its own mid-show.</summary>
    private ProjectScratch[] _projectScratch = [];

    private ProjectScratch TakeScratch()
    {
        var all = _projectScratch;
        for (int k = 0; ; k = k + 1 == all.Length ? 0 : k + 1)
            if (Interlocked.CompareExchange(ref all[k].Taken, 1, 0) == 0) return all[k];
    }

    private void ProjectChunk(int ci)
    {
        var sc = TakeScratch();
        try { ProjectChunk(ci, sc); }
        finally { Volatile.Write(ref sc.Taken, 0); }
    }

    private void ProjectChunk(int ci, ProjectScratch sc)
    {
        ref var ch = ref _chunks[ci];
        ref var ev = ref _emitters[ch.Emitter];
        var m = ev.Mvp;
        float w = _width, h = _height;
        float minR = MathF.Max(0.5f, MinRadius), maxR = MaxRadius * ResolutionScaleClamped;
        float glow = ev.Glow, glowSize = ev.GlowSize, flicker = ev.Flicker;
        float saturation = ev.Saturation, scatter = ev.Scatter;
        float trailBrightness = ev.TrailBrightness, streakBrightness = ev.StreakBrightness;
        int slots = ev.TrailSlots;
        int n = ch.Count, at = ch.DotOffset, maxBand = _bandCount - 1;
        int d = ch.DotOffset, l = ch.LineOffset;
        float lightR = 0, lightG = 0, lightB = 0;
        ClearChunkBloom(ci);
        float bloom = _bloom / (BloomCell * BloomCell);
        var bloomGrid = _bloomChunks;
        int bloomAt = ci * _bloomGridLen, bloomW = _view.BloomW, bloomH = _view.BloomH;
        int bloomLo = int.MaxValue, bloomHi = -1;

        // the geometry of the whole chunk first, a vector of points at a time
        ProjectPoints(_sPx.AsSpan(at, n), _sPy.AsSpan(at, n), _sPz.AsSpan(at, n), default, default, default, 0f, m, w, h, true, sc.X, sc.Y, sc.Inv);
        bool streaks = ev.StreakTime > 0 && scatter <= 0;
        if (streaks)
            ProjectPoints(_sPx.AsSpan(at, n), _sPy.AsSpan(at, n), _sPz.AsSpan(at, n), _sVx.AsSpan(at, n), _sVy.AsSpan(at, n), _sVz.AsSpan(at, n),
                ev.StreakTime, m, w, h, false, sc.TailX, sc.TailY, sc.TailInv);
        if (streaks) StreakShapes(sc, n, MaxStreak * ResolutionScaleClamped, w, h);
        bool trails = slots > 0 && trailBrightness > 0;
        Span<float> trailFade = stackalloc float[ParticleEmitter.MaxTrailPoints];
        int trailSteps = 0;
        if (trails)
        {
            float span = slots * ev.TrailInterval;
            for (int j = 0; j < slots; j++)
            {
                int o = ch.TrailOffset + j * n;
                ProjectPoints(_sHx.AsSpan(o, n), _sHy.AsSpan(o, n), _sHz.AsSpan(o, n), default, default, default, 0f, m, w, h, true,
                    sc.TrailX.AsSpan(j * n, n), sc.TrailY.AsSpan(j * n, n), sc.TrailInv.AsSpan(j * n, n));
                float fade = 1f - (ev.TrailTimer + j * ev.TrailInterval) / span;
                trailFade[j] = fade < 0 ? 0 : fade;
            }
            trailSteps = TrailShapes(sc, n, slots, ev.TrailHead, trailFade, w, h);
        }
        LifeFractions(_sAge.AsSpan(at, n), _sLife.AsSpan(at, n), sc.T);
        // the writes below go unchecked, so the room for all the chunk's dots and lines is checked here
        CheckRoom(at + n, ch.LineOffset + n * ((trails ? slots : 0) + (streaks ? StreakLines : 0)));

        // the stars lit this frame, with their colour and size on screen
        int lit = LightStars(ref ev, sc, at, n);
        var keep = sc.Keep.AsSpan(0, lit);
        var kr = sc.KR.AsSpan(0, lit); var kg = sc.KG.AsSpan(0, lit); var kb = sc.KB.AsSpan(0, lit);
        var ksize = sc.KSize.AsSpan(0, lit);
        var hx = sc.X; var hy = sc.Y;
        if (scatter > 0)
        {
            var ka = sc.KA.AsSpan(0, lit);
            for (int q = 0; q < keep.Length; q++)
            {
                int k = keep[q];
                int at0 = d;
                ProjectPuff(ref d, hx[k], hy[k], ksize[q], kr[q], kg[q], kb[q], ka[q] * scatter);
                if (d > at0) _dotBand[at0] = DotBands(_dy[at0], _dr[at0], _dh[at0], maxBand);
            }
        }
        else
        {
            if (saturation != 1f) Saturate(kr, kg, kb, saturation);
            var kle = sc.KLe.AsSpan(0, lit);
            if (trails || streaks)
            {
                for (int q = 0; q < keep.Length; q++)
                {
                    int k = keep[q];
                    float sx = hx[k], sy = hy[k], colR = kr[q], colG = kg[q], colB = kb[q];
                    float trailLight = 0, streakLight = 0;
                    if (trails)
                        l = ProjectTrail(sc, k, n, slots, trailSteps, ev.TrailHead, trailFade, sx, sy, colR * trailBrightness, colG * trailBrightness, colB * trailBrightness, l, out trailLight);
                    if (streaks)
                        l = ProjectStreak(sc, k, sx, sy, colR * streakBrightness, colG * streakBrightness, colB * streakBrightness, l, out streakLight);
                    // the light of the star's lines, for the glow
                    kle[q] = trailLight * trailBrightness + streakLight * streakBrightness;
                }
            }
            else kle.Clear();

            int d0 = d;
            d = PlaceDots(ref ev, sc, lit, d, out lightR, out lightG, out lightB);
            int placed = d - d0;
            _dg.AsSpan(d0, placed).Fill(glow);
            if (bloom > 0) DepositDots(sc, d0, placed, bloom, bloomGrid, bloomAt, bloomW, bloomH, ref bloomLo, ref bloomHi);
            DotBands(_dy.AsSpan(d0, placed), _dr.AsSpan(d0, placed), _dh.AsSpan(d0, placed), maxBand, _dotBand.AsSpan(d0, placed));
        }
        ch.Dots = d - ch.DotOffset;
        ch.Lines = l - ch.LineOffset;
        ch.LightR = lightR; ch.LightG = lightG; ch.LightB = lightB;
        if (bloom > 0) { _bloomChunkLo[ci] = bloomLo; _bloomChunkHi[ci] = bloomHi; }
        CountChunk(ci, ref ch);
    }

    /// <summary>The lit stars' dots from d on (all but their glow and bands): flickered, their core and halo
    /// sized and clipped, a core too small drawn as a point with its light; the light of its lines. The
    /// light of the stars, for the sky; the dot after the last. A vector of stars at a time where all of
    /// them are drawn (nearly always), one at a time where some are not (the same sums either way).</summary>
    private int PlaceDots(ref EmitterView ev, ProjectScratch sc, int lit, int d, out float lightR, out float lightG, out float lightB)
    {
        float lr = 0, lg = 0, lb = 0;
        int d0 = d, q = 0;
        if (Vector.IsHardwareAccelerated && lit >= Vector<float>.Count)
        {
            float w = _width, h = _height;
            float minR = MathF.Max(0.5f, MinRadius), maxR = MaxRadius * ResolutionScaleClamped;
            float glow = ev.Glow, flicker = ev.Flicker;
            int vn = Vector<float>.Count;
            var zero = Vector<float>.Zero; var one = Vector<float>.One;
            var vMinR = new Vector<float>(minR); var vMaxR = new Vector<float>(maxR);
            var vGlowSize = new Vector<float>(ev.GlowSize); var least = new Vector<float>(1.5f);
            var core = new Vector<float>(CoreEnergy); var dim = new Vector<float>(1f / 512f);
            var vw = new Vector<float>(w); var vh = new Vector<float>(h);
            var f1 = new Vector<float>(1f - flicker); var f2 = new Vector<float>(flicker * 2f);
            var step = new Vector<uint>((uint)ev.FlickerStep * 0x85EBCA77u);
            Span<float> sums = stackalloc float[3 * Vector<float>.Count];
            var kr = sc.KR; var kg = sc.KG; var kb = sc.KB; var ksize = sc.KSize;
            var kx = sc.KX; var ky = sc.KY; var kseed = sc.KSeed; var kle = sc.KLe;
            var blr = sc.BLr; var blg = sc.BLg; var blb = sc.BLb;
            var dX = _dx; var dY = _dy; var dR = _dr; var dH = _dh; var dCr = _dcr; var dCg = _dcg; var dCb = _dcb;
            for (; q <= lit - vn; q += vn)
            {
                var colR = new Vector<float>(kr.AsSpan(q, vn)); var colG = new Vector<float>(kg.AsSpan(q, vn)); var colB = new Vector<float>(kb.AsSpan(q, vn));
                var fl = one;
                if (flicker > 0)
                {
                    var hsh = Vector.ConvertToUInt32(new Vector<float>(kseed.AsSpan(q, vn)) * new Vector<float>(16777216f)) * new Vector<uint>(0x9E3779B1u) + step;
                    hsh ^= Vector.ShiftRightLogical(hsh, 15); hsh *= new Vector<uint>(0x2C1B3C6Du); hsh ^= Vector.ShiftRightLogical(hsh, 12);
                    var v = Vector.ConvertToSingle(Vector.AsVectorInt32(hsh & new Vector<uint>(0xFFFF))) * new Vector<float>(1f / 65535f);
                    fl = f1 + f2 * v * v;
                }
                var r = new Vector<float>(ksize.AsSpan(q, vn));
                r = Vector.ConditionalSelect(Vector.GreaterThan(r, vMaxR), vMaxR, r);
                var halo = glow > 0 ? r * vGlowSize : zero;
                halo = Vector.ConditionalSelect(Vector.LessThan(halo, least), zero, halo);
                var point = Vector.LessThan(r, vMinR);
                // a point with the light of its disc (the core's integral is about 0.75 r²)
                var gain = Vector.ConditionalSelect(point, fl * (core * r * r), fl);
                r = Vector.ConditionalSelect(point, zero, r);
                var ext = Vector.MaxNative(Vector.MaxNative(r, halo), one);
                var sx = new Vector<float>(kx.AsSpan(q, vn)); var sy = new Vector<float>(ky.AsSpan(q, vn));
                var fr = colR * gain; var fg = colG * gain; var fb = colB * gain;
                var skip = Vector.LessThan(sx + ext, zero) | Vector.GreaterThan(sx - ext, vw) | Vector.LessThan(sy + ext, zero) | Vector.GreaterThan(sy - ext, vh)
                    | Vector.LessThan(fr + fg + fb, dim);
                if (!Vector.EqualsAll(skip, Vector<int>.Zero))
                {
                    d = PlaceDotsOneByOne(ref ev, sc, q, q + vn, d, d0, ref lr, ref lg, ref lb);
                    continue;
                }
                // the sky's light summed star by star, as one at a time
                (colR * fl).CopyTo(sums); (colG * fl).CopyTo(sums.Slice(vn)); (colB * fl).CopyTo(sums.Slice(2 * vn));
                for (int j = 0; j < vn; j++) { lr += sums[j]; lg += sums[vn + j]; lb += sums[2 * vn + j]; }
                var le = new Vector<float>(kle.AsSpan(q, vn));
                int b = d - d0;
                (colR * le).CopyTo(blr, b); (colG * le).CopyTo(blg, b); (colB * le).CopyTo(blb, b);
                sx.StoreUnsafe(ref At(dX, d)); sy.StoreUnsafe(ref At(dY, d)); r.StoreUnsafe(ref At(dR, d)); halo.StoreUnsafe(ref At(dH, d));
                fr.StoreUnsafe(ref At(dCr, d)); fg.StoreUnsafe(ref At(dCg, d)); fb.StoreUnsafe(ref At(dCb, d));
                d += vn;
            }
        }
        d = PlaceDotsOneByOne(ref ev, sc, q, lit, d, d0, ref lr, ref lg, ref lb);
        lightR = lr; lightG = lg; lightB = lb;
        return d;
    }

    /// <summary><see cref="PlaceDots"/> of lit stars from to to, one at a time (dots from d on; d0 the
    /// chunk's first, for the scratch of their lines' light).</summary>
    private int PlaceDotsOneByOne(ref EmitterView ev, ProjectScratch sc, int from, int to, int d, int d0, ref float lr, ref float lg, ref float lb)
    {
        float w = _width, h = _height;
        float minR = MathF.Max(0.5f, MinRadius), maxR = MaxRadius * ResolutionScaleClamped;
        float glow = ev.Glow, glowSize = ev.GlowSize, flicker = ev.Flicker;
        int flickerStep = ev.FlickerStep;
        var kr = sc.KR; var kg = sc.KG; var kb = sc.KB; var ksize = sc.KSize;
        var kx = sc.KX; var ky = sc.KY; var kseed = sc.KSeed;
        var kle = sc.KLe; var blr = sc.BLr; var blg = sc.BLg; var blb = sc.BLb;
        var dX = _dx; var dY = _dy; var dR = _dr; var dH = _dh; var dCr = _dcr; var dCg = _dcg; var dCb = _dcb;
        for (int q = from; q < to; q++)
        {
            float colR = kr[q], colG = kg[q], colB = kb[q];
            float fl = 1f;
            if (flicker > 0)
            {
                uint hsh = (uint)(kseed[q] * 16777216f) * 0x9E3779B1u + (uint)flickerStep * 0x85EBCA77u;
                hsh ^= hsh >> 15; hsh *= 0x2C1B3C6Du; hsh ^= hsh >> 12;
                float v = (hsh & 0xFFFF) * (1f / 65535f);
                fl = 1f - flicker + flicker * 2f * v * v;
            }
            lr += colR * fl; lg += colG * fl; lb += colB * fl;
            float r = ksize[q];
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
            float ext = float.MaxNative(float.MaxNative(r, halo), 1f);
            float sx = kx[q], sy = ky[q];
            if (sx + ext < 0 || sx - ext > w || sy + ext < 0 || sy - ext > h) continue;
            float fr = colR * gain, fg = colG * gain, fb = colB * gain;
            if (fr + fg + fb < 1f / 512f) continue;
            // the light of the star's lines, for the glow
            float le = kle[q];
            blr[d - d0] = colR * le; blg[d - d0] = colG * le; blb[d - d0] = colB * le;
            At(dX, d) = sx; At(dY, d) = sy; At(dR, d) = r; At(dH, d) = halo;
            At(dCr, d) = fr; At(dCg, d) = fg; At(dCb, d) = fb;
            d++;
        }
        return d;
    }

    /// <summary>The placed dots' light dropped into the chunk's bloom grid: the glow takes the light of
    /// each core (its disc's integral) and of its star's lines. The cells and weights of all the dots
    /// are worked out first, a vector of dots at a time (the same sums as <see cref="Deposit"/>'s).</summary>
    private void DepositDots(ProjectScratch sc, int d0, int count, float bloom, float[] grid, int gridAt, int bw, int bh, ref int lo, ref int hi)
    {
        var dx = _dx.AsSpan(d0, count); var dy = _dy.AsSpan(d0, count); var dr = _dr.AsSpan(d0, count);
        var dcr = _dcr.AsSpan(d0, count); var dcg = _dcg.AsSpan(d0, count); var dcb = _dcb.AsSpan(d0, count);
        var blr = sc.BLr.AsSpan(0, count); var blg = sc.BLg.AsSpan(0, count); var blb = sc.BLb.AsSpan(0, count);
        var cx = sc.CellX; var cy = sc.CellY; var w00 = sc.W00; var w01 = sc.W01; var w10 = sc.W10; var w11 = sc.W11;
        var gr = sc.GR; var gg = sc.GG; var gb = sc.GB;
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var one = Vector<float>.One; var half = new Vector<float>(0.5f); var cell = new Vector<float>(1f / BloomCell);
            var core = new Vector<float>(CoreEnergy); var vb = new Vector<float>(bloom);
            for (int vn = Vector<float>.Count; i <= count - vn; i += vn)
            {
                var r = new Vector<float>(dr.Slice(i, vn));
                var e = Vector.ConditionalSelect(Vector.GreaterThan(r, Vector<float>.Zero), core * r * r, one);
                ((new Vector<float>(dcr.Slice(i, vn)) * e + new Vector<float>(blr.Slice(i, vn))) * vb).CopyTo(gr, i);
                ((new Vector<float>(dcg.Slice(i, vn)) * e + new Vector<float>(blg.Slice(i, vn))) * vb).CopyTo(gg, i);
                ((new Vector<float>(dcb.Slice(i, vn)) * e + new Vector<float>(blb.Slice(i, vn))) * vb).CopyTo(gb, i);
                var fx = new Vector<float>(dx.Slice(i, vn)) * cell - half;
                var fy = new Vector<float>(dy.Slice(i, vn)) * cell - half;
                var ix = Vector.Floor(fx); var iy = Vector.Floor(fy);
                var ax = fx - ix; var ay = fy - iy;
                Vector.ConvertToInt32(ix).CopyTo(cx, i);
                Vector.ConvertToInt32(iy).CopyTo(cy, i);
                ((one - ay) * (one - ax)).CopyTo(w00, i);
                ((one - ay) * ax).CopyTo(w01, i);
                (ay * (one - ax)).CopyTo(w10, i);
                (ay * ax).CopyTo(w11, i);
            }
        }
        for (; i < count; i++)
        {
            float r = dr[i], e = r > 0 ? CoreEnergy * r * r : 1f;
            gr[i] = (dcr[i] * e + blr[i]) * bloom; gg[i] = (dcg[i] * e + blg[i]) * bloom; gb[i] = (dcb[i] * e + blb[i]) * bloom;
            float fx = dx[i] * (1f / BloomCell) - 0.5f, fy = dy[i] * (1f / BloomCell) - 0.5f;
            int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
            float ax = fx - ix, ay = fy - iy;
            cx[i] = ix; cy[i] = iy;
            w00[i] = (1 - ay) * (1 - ax); w01[i] = (1 - ay) * ax; w10[i] = ay * (1 - ax); w11[i] = ay * ax;
        }
        int plane = bw * bh, rlo = lo, rhi = hi;
        if ((uint)gridAt > (uint)(grid.Length - 3 * plane)) throw new ArgumentOutOfRangeException(nameof(gridAt));
        for (int j = 0; j < count; j++)
        {
            int ix = cx[j], iy = cy[j];
            if ((uint)ix < (uint)(bw - 1) && (uint)iy < (uint)(bh - 1))
            {
                // all four cells inside (nearly every star)
                float a = w00[j], b = w01[j], c = w10[j], d = w11[j];
                ref float p = ref At(grid, gridAt + iy * bw + ix);
                float v = gr[j];
                p += a * v; Unsafe.Add(ref p, 1) += b * v; Unsafe.Add(ref p, bw) += c * v; Unsafe.Add(ref p, bw + 1) += d * v;
                p = ref Unsafe.Add(ref p, plane); v = gg[j];
                p += a * v; Unsafe.Add(ref p, 1) += b * v; Unsafe.Add(ref p, bw) += c * v; Unsafe.Add(ref p, bw + 1) += d * v;
                p = ref Unsafe.Add(ref p, plane); v = gb[j];
                p += a * v; Unsafe.Add(ref p, 1) += b * v; Unsafe.Add(ref p, bw) += c * v; Unsafe.Add(ref p, bw + 1) += d * v;
                if (iy < rlo) rlo = iy;
                if (iy + 1 > rhi) rhi = iy + 1;
                continue;
            }
            int rows = Deposit(grid, gridAt, bw, bh, dx[j], dy[j], gr[j], gg[j], gb[j]);
            int r0 = rows & 0xFFFF, r1 = rows >> 16;
            if (r0 < rlo) rlo = r0;
            if (r1 > rhi) rhi = r1;
        }
        lo = rlo; hi = rhi;
    }

    /// <summary>The chunk's stars that are in view and lit now (not dark, not in a strobe's off phase):
    /// their index, colour times brightness, alpha and core radius on screen, in the scratch; how many.</summary>
    private int LightStars(ref EmitterView ev, ProjectScratch sc, int at, int n)
    {
        var colorLut = ev.ColorLut;
        var sizeLut = ev.SizeLut;
        float floor = ev.Floor, intensity = ev.Intensity, strobeRate = ev.StrobeRate, rs = _radiusScale;
        var hinv = sc.Inv.AsSpan(0, n);
        var hy = sc.Y.AsSpan(0, n);
        var hx = sc.X.AsSpan(0, n);
        var seeds = _sSeed.AsSpan(at, n);
        var ts = sc.T.AsSpan(0, n);
        var cR = _sR.AsSpan(at, n); var cG = _sG.AsSpan(at, n); var cB = _sB.AsSpan(at, n); var cA = _sA.AsSpan(at, n);
        var sizes = _sSize.AsSpan(at, n);
        var keep = sc.Keep; var kr = sc.KR; var kg = sc.KG; var kb = sc.KB; var ka = sc.KA; var ksize = sc.KSize;
        var kx = sc.KX; var ky = sc.KY; var kseed = sc.KSeed;
        int lit = 0;
        for (int k = 0; k < hinv.Length; k++)
        {
            float inv = hinv[k];
            if (inv == 0) continue; // behind the camera or the near plane
            if (hy[k] > floor) continue;
            float t = ts[k];
            float cr = cR[k], cg = cG[k], cb = cB[k], ca = cA[k];
            if (colorLut is not null)
            {
                int q = ParticleGradient.LutIndex(t) * 4;
                cr *= colorLut[q]; cg *= colorLut[q + 1]; cb *= colorLut[q + 2]; ca *= colorLut[q + 3];
            }
            float size = sizes[k];
            if (sizeLut is not null) size *= sizeLut[(int)(Math.Clamp(t, 0f, 1f) * ParticleCurve.LutSize + 0.5f)];
            float bright = ca * intensity;
            if (bright <= 0) continue;
            if (strobeRate > 0)
            {
                // each star blinks at its own phase and a rate within ±25%
                float seed = seeds[k];
                double cycles = ev.Time * strobeRate * (0.75f + 0.5f * Frac(seed * 7.31f)) + seed;
                if (cycles - Math.Floor(cycles) >= ev.StrobeDuty) continue;
            }
            keep[lit] = k;
            kx[lit] = hx[k]; ky[lit] = hy[k]; kseed[lit] = seeds[k];
            kr[lit] = cr * bright; kg[lit] = cg * bright; kb[lit] = cb * bright;
            ka[lit] = ca;
            ksize[lit] = size * rs * inv;
            lit++;
        }
        return lit;
    }

    /// <summary>Colours pushed away from their grey (sat above 1 deepens them), none below black.</summary>
    private static void Saturate(Span<float> r, Span<float> g, Span<float> b, float sat)
    {
        int n = r.Length, i = 0;
        if (g.Length < n || b.Length < n) throw new ArgumentException("spans shorter than the colours");
        if (Vector.IsHardwareAccelerated)
        {
            var vs = new Vector<float>(sat);
            ref float rr = ref MemoryMarshal.GetReference(r), rg = ref MemoryMarshal.GetReference(g), rb = ref MemoryMarshal.GetReference(b);
            for (int vn = Vector<float>.Count; i <= n - vn; i += vn)
            {
                var cr = Vector.LoadUnsafe(ref rr, (nuint)i);
                var cg = Vector.LoadUnsafe(ref rg, (nuint)i);
                var cb = Vector.LoadUnsafe(ref rb, (nuint)i);
                var mx = Vector.MaxNative(cr, Vector.MaxNative(cg, cb));
                Vector.MaxNative(Vector<float>.Zero, mx + (cr - mx) * vs).StoreUnsafe(ref rr, (nuint)i);
                Vector.MaxNative(Vector<float>.Zero, mx + (cg - mx) * vs).StoreUnsafe(ref rg, (nuint)i);
                Vector.MaxNative(Vector<float>.Zero, mx + (cb - mx) * vs).StoreUnsafe(ref rb, (nuint)i);
            }
        }
        for (; i < n; i++)
        {
            float mx = float.MaxNative(r[i], float.MaxNative(g[i], b[i]));
            r[i] = float.MaxNative(0, mx + (r[i] - mx) * sat);
            g[i] = float.MaxNative(0, mx + (g[i] - mx) * sat);
            b[i] = float.MaxNative(0, mx + (b[i] - mx) * sat);
        }
    }

    /// <summary>Element i of a, unchecked: the projection writes a chunk's dots and lines through it once
    /// <see cref="CheckRoom"/> has found room for them all.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref T At<T>(T[] a, int i) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(a), (nint)(uint)i);

    private void CheckRoom(int dotEnd, int lineEnd)
    {
        int dots = Math.Min(Math.Min(Math.Min(_dx.Length, _dy.Length), Math.Min(_dr.Length, _dh.Length)),
            Math.Min(Math.Min(Math.Min(_dcr.Length, _dcg.Length), Math.Min(_dcb.Length, _dg.Length)), _dotBand.Length));
        int lines = Math.Min(_lines.Length, _lineBand.Length);
        if (dots < dotEnd || lines < lineEnd) throw new InvalidOperationException("the splat's scratch is smaller than its chunks");
    }

    /// <summary>Points (less their velocity times back, when back is not 0) to pixels of a w × h view:
    /// x, y and the reciprocal of the clip w, which is 0 for a point behind the camera (or, with near, in
    /// front of the near plane). Vector lanes and the scalar rest do the same sums in the same order.</summary>
    internal static void ProjectPoints(ReadOnlySpan<float> px, ReadOnlySpan<float> py, ReadOnlySpan<float> pz,
        ReadOnlySpan<float> vx, ReadOnlySpan<float> vy, ReadOnlySpan<float> vz, float back, in Matrix4x4 m, float w, float h, bool near,
        Span<float> sx, Span<float> sy, Span<float> sinv)
    {
        int n = px.Length;
        if (py.Length < n || pz.Length < n || sx.Length < n || sy.Length < n || sinv.Length < n
            || (back != 0 && (vx.Length < n || vy.Length < n || vz.Length < n)))
            throw new ArgumentException("spans shorter than the points");
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            int vn = Vector<float>.Count;
            var m11 = new Vector<float>(m.M11); var m21 = new Vector<float>(m.M21); var m31 = new Vector<float>(m.M31); var m41 = new Vector<float>(m.M41);
            var m12 = new Vector<float>(m.M12); var m22 = new Vector<float>(m.M22); var m32 = new Vector<float>(m.M32); var m42 = new Vector<float>(m.M42);
            var m13 = new Vector<float>(m.M13); var m23 = new Vector<float>(m.M23); var m33 = new Vector<float>(m.M33); var m43 = new Vector<float>(m.M43);
            var m14 = new Vector<float>(m.M14); var m24 = new Vector<float>(m.M24); var m34 = new Vector<float>(m.M34); var m44 = new Vector<float>(m.M44);
            var eps = new Vector<float>(1e-5f);
            var half = new Vector<float>(0.5f);
            var vw = new Vector<float>(w); var vh = new Vector<float>(h);
            var vb = new Vector<float>(back);
            ref float rx = ref MemoryMarshal.GetReference(px), ry = ref MemoryMarshal.GetReference(py), rz = ref MemoryMarshal.GetReference(pz);
            ref float rvx = ref MemoryMarshal.GetReference(vx), rvy = ref MemoryMarshal.GetReference(vy), rvz = ref MemoryMarshal.GetReference(vz);
            ref float ox = ref MemoryMarshal.GetReference(sx), oy = ref MemoryMarshal.GetReference(sy), oi = ref MemoryMarshal.GetReference(sinv);
            for (; i <= n - vn; i += vn)
            {
                nuint at = (nuint)i;
                var x = Vector.LoadUnsafe(ref rx, at);
                var y = Vector.LoadUnsafe(ref ry, at);
                var z = Vector.LoadUnsafe(ref rz, at);
                if (back != 0)
                {
                    x -= Vector.LoadUnsafe(ref rvx, at) * vb;
                    y -= Vector.LoadUnsafe(ref rvy, at) * vb;
                    z -= Vector.LoadUnsafe(ref rvz, at) * vb;
                }
                var cw = x * m14 + y * m24 + z * m34 + m44;
                var ok = Vector.GreaterThan(cw, eps);
                if (near)
                {
                    var cz = x * m13 + y * m23 + z * m33 + m43;
                    ok &= Vector.GreaterThanOrEqual(cz, -cw);
                }
                var inv = Vector.ConditionalSelect(ok, Vector<float>.One / cw, Vector<float>.Zero);
                ((((x * m11 + y * m21 + z * m31 + m41) * inv) * half + half) * vw).StoreUnsafe(ref ox, at);
                ((half - ((x * m12 + y * m22 + z * m32 + m42) * inv) * half) * vh).StoreUnsafe(ref oy, at);
                inv.StoreUnsafe(ref oi, at);
            }
        }
        for (; i < n; i++)
        {
            float x = px[i], y = py[i], z = pz[i];
            if (back != 0) { x -= vx[i] * back; y -= vy[i] * back; z -= vz[i] * back; }
            float cw = x * m.M14 + y * m.M24 + z * m.M34 + m.M44;
            bool ok = cw > 1e-5f && (!near || x * m.M13 + y * m.M23 + z * m.M33 + m.M43 >= -cw);
            float inv = ok ? 1f / cw : 0f;
            sx[i] = ((x * m.M11 + y * m.M21 + z * m.M31 + m.M41) * inv * 0.5f + 0.5f) * w;
            sy[i] = (0.5f - (x * m.M12 + y * m.M22 + z * m.M32 + m.M42) * inv * 0.5f) * h;
            sinv[i] = inv;
        }
    }

    /// <summary>Each particle's age as a fraction of its life (1 when it has none).</summary>
    private static void LifeFractions(ReadOnlySpan<float> age, ReadOnlySpan<float> life, Span<float> t)
    {
        int n = age.Length, i = 0;
        if (life.Length < n || t.Length < n) throw new ArgumentException("spans shorter than the ages");
        if (Vector.IsHardwareAccelerated)
        {
            ref float ra = ref MemoryMarshal.GetReference(age), rl = ref MemoryMarshal.GetReference(life), rt = ref MemoryMarshal.GetReference(t);
            for (int vn = Vector<float>.Count; i <= n - vn; i += vn)
            {
                var a = Vector.LoadUnsafe(ref ra, (nuint)i);
                var li = Vector.LoadUnsafe(ref rl, (nuint)i);
                Vector.ConditionalSelect(Vector.GreaterThan(li, Vector<float>.Zero), a / li, Vector<float>.One).StoreUnsafe(ref rt, (nuint)i);
            }
        }
        for (; i < n; i++) t[i] = life[i] > 0 ? age[i] / life[i] : 1f;
    }

    private float ResolutionScaleClamped => Math.Clamp(ResolutionScale, 0.1f, 1f);

    private static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>Lines a streak takes in the line arrays: its spine, which carries its two sides.</summary>
    private const int StreakLines = 1;

    /// <summary>The particle's motion over the streak time, back from the head: a line fading to the
    /// tail and, beside it near the head, two fainter ones half a pixel out, so the streak tapers. The
    /// sides are kept with the spine as their offset and the head half's extent, and drawn with it.
    /// light is what the three lines shed (their length times their mean brightness), for the glow.</summary>
    private int ProjectStreak(ProjectScratch sc, int k, float sx, float sy, float cr, float cg, float cb, int l, out float light)
    {
        light = 0;
        if (sc.TailInv[k] == 0) return l;
        float tx = sc.TailX[k], ty = sc.TailY[k];
        light = sc.SLight[k];
        bool sides = sc.SLen[k] >= 4f;
        ref var line = ref At(_lines, l);
        line.X0 = sx; line.Y0 = sy; line.X1 = tx; line.Y1 = ty;
        if (sides)
        {
            line.Color = Vector128.Create(cr, cg, cb, 1f);
            line.A = sc.NX[k]; line.B = sc.NY[k]; line.C = sc.HX[k]; line.D = sc.HY[k];
        }
        else
        {
            // from full light at the head to none at the tail
            line.Color = Vector128.Create(cr, cg, cb, 0f);
            line.A = 1f; line.B = 0f; line.C = 0f; line.D = 0f;
        }
        At(_lineBand, l) = LineBands(sy, ty, sides, _bandCount - 1);
        return l + 1;
    }

    /// <summary>The chunk's streaks from head to tail, a vector of stars at a time: the tail drawn (cut to
    /// max pixels) in TailX and TailY, TailInv 1 where a streak is drawn (0 when its tail is behind the
    /// camera, it is under a pixel long or it misses the view), its length, the sides' offset and head
    /// half, and the light the three lines shed.</summary>
    private static void StreakShapes(ProjectScratch sc, int n, float max, float w, float h)
    {
        int i = 0;
        var hx = sc.X; var hy = sc.Y;
        var tx = sc.TailX; var ty = sc.TailY; var tinv = sc.TailInv;
        if (Vector.IsHardwareAccelerated)
        {
            var zero = Vector<float>.Zero; var one = Vector<float>.One; var half = new Vector<float>(0.5f);
            var vmax = new Vector<float>(max); var vw = new Vector<float>(w); var vh = new Vector<float>(h);
            var four = new Vector<float>(4f); var side = new Vector<float>(0.6f); var sideLight = new Vector<float>(SideBrightness);
            var minusOne = new Vector<float>(-1f);
            for (int vn = Vector<float>.Count; i <= n - vn; i += vn)
            {
                var sx = new Vector<float>(hx.AsSpan(i, vn)); var sy = new Vector<float>(hy.AsSpan(i, vn));
                var ex = new Vector<float>(tx.AsSpan(i, vn)); var ey = new Vector<float>(ty.AsSpan(i, vn));
                var dx = ex - sx; var dy = ey - sy;
                var len2 = dx * dx + dy * dy;
                var ok = ~Vector.Equals(new Vector<float>(tinv.AsSpan(i, vn)), zero) & Vector.GreaterThanOrEqual(len2, one);
                var len = Vector.SquareRoot(len2);
                var over = Vector.GreaterThan(len, vmax);
                var q = vmax / len;
                dx = Vector.ConditionalSelect(over, dx * q, dx);
                dy = Vector.ConditionalSelect(over, dy * q, dy);
                len = Vector.ConditionalSelect(over, vmax, len);
                ex = sx + dx; ey = sy + dy;
                ok &= ~(Vector.LessThan(Vector.MaxNative(sx, ex), zero) | Vector.GreaterThan(Vector.MinNative(sx, ex), vw)
                    | Vector.LessThan(Vector.MaxNative(sy, ey), zero) | Vector.GreaterThan(Vector.MinNative(sy, ey), vh));
                var light = Vector.MaxNative(Vector.Abs(ex - sx), Vector.Abs(ey - sy)) * half;
                var nx = -dy / len * side; var ny = dx / len * side;
                var hdx = dx * half; var hdy = dy * half;
                var mx = sx + hdx; var my = sy + hdy;
                var sides = light;
                var a0 = sx + nx * minusOne; var b0 = sy + ny * minusOne; var a1 = mx + nx * minusOne; var b1 = my + ny * minusOne;
                sides += Vector.MaxNative(Vector.Abs(a1 - a0), Vector.Abs(b1 - b0)) * sideLight * half;
                a0 = sx + nx; b0 = sy + ny; a1 = mx + nx; b1 = my + ny;
                sides += Vector.MaxNative(Vector.Abs(a1 - a0), Vector.Abs(b1 - b0)) * sideLight * half;
                light = Vector.ConditionalSelect(Vector.GreaterThanOrEqual(len, four), sides, light);
                ex.CopyTo(tx, i); ey.CopyTo(ty, i);
                Vector.ConditionalSelect(ok, one, zero).CopyTo(tinv, i);
                len.CopyTo(sc.SLen, i); light.CopyTo(sc.SLight, i);
                nx.CopyTo(sc.NX, i); ny.CopyTo(sc.NY, i); hdx.CopyTo(sc.HX, i); hdy.CopyTo(sc.HY, i);
            }
        }
        for (; i < n; i++)
        {
            float sx = hx[i], sy = hy[i];
            float dx = tx[i] - sx, dy = ty[i] - sy;
            float len2 = dx * dx + dy * dy;
            bool ok = tinv[i] != 0 && len2 >= 1f;
            float len = MathF.Sqrt(len2);
            if (len > max) { float q = max / len; dx *= q; dy *= q; len = max; }
            float ex = sx + dx, ey = sy + dy;
            ok &= !(float.MaxNative(sx, ex) < 0 || float.MinNative(sx, ex) > w || float.MaxNative(sy, ey) < 0 || float.MinNative(sy, ey) > h);
            float light = float.MaxNative(MathF.Abs(ex - sx), MathF.Abs(ey - sy)) * 0.5f;
            float nx = -dy / len * 0.6f, ny = dx / len * 0.6f;
            float hdx = dx * 0.5f, hdy = dy * 0.5f;
            if (len >= 4f)
            {
                float mx = sx + hdx, my = sy + hdy;
                for (int s = -1; s <= 1; s += 2)
                {
                    float a0 = sx + nx * s, b0 = sy + ny * s, a1 = mx + nx * s, b1 = my + ny * s;
                    light += float.MaxNative(MathF.Abs(a1 - a0), MathF.Abs(b1 - b0)) * SideBrightness * 0.5f;
                }
            }
            tx[i] = ex; ty[i] = ey; tinv[i] = ok ? 1f : 0f;
            sc.SLen[i] = len; sc.SLight[i] = light;
            sc.NX[i] = nx; sc.NY[i] = ny; sc.HX[i] = hdx; sc.HY[i] = hdy;
        }
    }

    /// <summary>Head brightness of a streak's sides against its spine.</summary>
    internal const float SideBrightness = 0.55f;

    /// <summary>The trail's lines from the head back through the history (projected slot-major in the
    /// scratch, slot j of particle k at j·count + k), those <see cref="TrailShapes"/> found drawn.</summary>
    private int ProjectTrail(ProjectScratch sc, int k, int count, int slots, int steps, int head, ReadOnlySpan<float> fade,
        float sx, float sy, float cr, float cg, float cb, int l, out float light)
    {
        light = sc.TrailLight[k];
        int maxBand = _bandCount - 1;
        float x0 = sx, y0 = sy, i0 = 1f;
        var tx = sc.TrailX; var ty = sc.TrailY; var draw = sc.TrailDraw;
        for (int j = 0; j < steps; j++)
        {
            int slot = head - j;
            if (slot < 0) slot += slots;
            int o = slot * count + k;
            float x1 = tx[o], y1 = ty[o], i1 = fade[j];
            if (draw[j * count + k] != 0)
            {
                ref var line = ref At(_lines, l);
                line.X0 = x0; line.Y0 = y0; line.X1 = x1; line.Y1 = y1;
                line.Color = Vector128.Create(cr, cg, cb, 0f);
                line.A = i0; line.B = i1; line.C = 0f; line.D = 0f;
                At(_lineBand, l) = LineBands(y0, y1, false, maxBand);
                l++;
            }
            x0 = x1; y0 = y1; i0 = i1;
        }
        return l;
    }

    /// <summary>Which of the chunk's trail steps are drawn, a vector of stars at a time: a step from the
    /// point before (the head first) to the next in the history, while every point so far is in front of
    /// the camera, longer than a quarter pixel and touching the view (TrailDraw, step-major); the light
    /// of each star's trail (TrailLight); how many steps there are before the trail has faded out.</summary>
    private static int TrailShapes(ProjectScratch sc, int n, int slots, int head, ReadOnlySpan<float> fade, float w, float h)
    {
        int steps = 0;
        while (steps < slots && (steps == 0 || fade[steps - 1] > 0)) steps++;
        var tx = sc.TrailX; var ty = sc.TrailY; var tinv = sc.TrailInv; var draw = sc.TrailDraw;
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var zero = Vector<float>.Zero; var one = Vector<float>.One; var half = new Vector<float>(0.5f);
            var vw = new Vector<float>(w); var vh = new Vector<float>(h); var least = new Vector<float>(0.0625f);
            for (int vn = Vector<float>.Count; i <= n - vn; i += vn)
            {
                var x0 = new Vector<float>(sc.X.AsSpan(i, vn)); var y0 = new Vector<float>(sc.Y.AsSpan(i, vn));
                var light = zero;
                var alive = Vector<int>.AllBitsSet;
                float i0 = 1f;
                for (int j = 0; j < steps; j++)
                {
                    int slot = head - j;
                    if (slot < 0) slot += slots;
                    int o = slot * n + i;
                    alive &= ~Vector.Equals(new Vector<float>(tinv.AsSpan(o, vn)), zero);
                    var x1 = new Vector<float>(tx.AsSpan(o, vn)); var y1 = new Vector<float>(ty.AsSpan(o, vn));
                    float i1 = fade[j];
                    var ddx = x1 - x0; var ddy = y1 - y0;
                    var on = alive & Vector.GreaterThan(ddx * ddx + ddy * ddy, least)
                        & ~(Vector.LessThan(Vector.MaxNative(x0, x1), zero) | Vector.GreaterThan(Vector.MinNative(x0, x1), vw)
                        | Vector.LessThan(Vector.MaxNative(y0, y1), zero) | Vector.GreaterThan(Vector.MinNative(y0, y1), vh));
                    var seg = Vector.MaxNative(Vector.Abs(x1 - x0), Vector.Abs(y1 - y0)) * new Vector<float>(i0 + i1) * half;
                    light = Vector.ConditionalSelect(on, light + seg, light);
                    Vector.ConditionalSelect(on, one, zero).CopyTo(draw, j * n + i);
                    x0 = x1; y0 = y1; i0 = i1;
                }
                light.CopyTo(sc.TrailLight, i);
            }
        }
        for (; i < n; i++)
        {
            float x0 = sc.X[i], y0 = sc.Y[i], i0 = 1f, light = 0;
            bool alive = true;
            for (int j = 0; j < steps; j++)
            {
                int slot = head - j;
                if (slot < 0) slot += slots;
                int o = slot * n + i;
                alive &= tinv[o] != 0;
                float x1 = tx[o], y1 = ty[o], i1 = fade[j];
                float ddx = x1 - x0, ddy = y1 - y0;
                bool on = alive && ddx * ddx + ddy * ddy > 0.0625f
                    && !(float.MaxNative(x0, x1) < 0 || float.MinNative(x0, x1) > w || float.MaxNative(y0, y1) < 0 || float.MinNative(y0, y1) > h);
                if (on) light += float.MaxNative(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)) * (i0 + i1) * 0.5f;
                draw[j * n + i] = on ? 1f : 0f;
                x0 = x1; y0 = y1; i0 = i1;
            }
            sc.TrailLight[i] = light;
        }
        return steps;
    }
}
