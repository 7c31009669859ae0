using System.Numerics;

namespace Lumora.Engine.Particles;

/// <summary>Gathering: the visible emitters cut into chunks, each chunk projected into dots and trail lines.</summary>
public sealed partial class ParticleRenderer
{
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
        _bloom = MathF.Max(0, camera.ParticleBloom);
        PrepareBloom(view);
        PrepareExposure(camera, view);
        bool anyDirty = false;
        for (int b = 0; b < _bandCount; b++) anyDirty |= view.BandDirty[b];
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
        // empty, so the first frame that fills them allocates nothing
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
        int rd = Fit(poolDots), rl = Fit(poolLines);
        _poolDots = rd; _poolLines = rl; _poolChunks = Fit(poolChunks);
        if (_emitters.Length < poolEmitters) Array.Resize(ref _emitters, Math.Max(poolEmitters, _emitters.Length * 2));
        if (_chunks.Length < _poolChunks) Array.Resize(ref _chunks, Math.Max(_poolChunks, _chunks.Length * 2));
        EnsureCap(ref _dx, dots, rd); EnsureCap(ref _dy, dots, rd); EnsureCap(ref _dr, dots, rd); EnsureCap(ref _dh, dots, rd);
        EnsureCap(ref _dcr, dots, rd); EnsureCap(ref _dcg, dots, rd); EnsureCap(ref _dcb, dots, rd); EnsureCap(ref _dg, dots, rd);
        EnsureCap(ref _lx0, lines, rl); EnsureCap(ref _ly0, lines, rl); EnsureCap(ref _lx1, lines, rl); EnsureCap(ref _ly1, lines, rl);
        EnsureCap(ref _lcr, lines, rl); EnsureCap(ref _lcg, lines, rl); EnsureCap(ref _lcb, lines, rl);
        EnsureCap(ref _li0, lines, rl); EnsureCap(ref _li1, lines, rl); EnsureCap(ref _lsides, lines, rl);
        EnsureCap(ref _lnx, lines, rl); EnsureCap(ref _lny, lines, rl); EnsureCap(ref _lhx, lines, rl); EnsureCap(ref _lhy, lines, rl);
        EnsureCap(ref _dotBand, dots, rd); EnsureCap(ref _lineBand, lines, rl);
        EnsureCap(ref _sPx, dots, rd); EnsureCap(ref _sPy, dots, rd); EnsureCap(ref _sPz, dots, rd);
        EnsureCap(ref _sVx, dots, rd); EnsureCap(ref _sVy, dots, rd); EnsureCap(ref _sVz, dots, rd);
        EnsureCap(ref _sAge, dots, rd); EnsureCap(ref _sLife, dots, rd); EnsureCap(ref _sSize, dots, rd);
        EnsureCap(ref _sR, dots, rd); EnsureCap(ref _sG, dots, rd); EnsureCap(ref _sB, dots, rd); EnsureCap(ref _sA, dots, rd);
        EnsureCap(ref _sSeed, dots, rd);
        int rt = Fit(poolTrails);
        EnsureCap(ref _sHx, trails, rt); EnsureCap(ref _sHy, trails, rt); EnsureCap(ref _sHz, trails, rt);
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
        Array.Copy(buf.Px, s, _sPx, o, c); Array.Copy(buf.Py, s, _sPy, o, c); Array.Copy(buf.Pz, s, _sPz, o, c);
        if (ev.StreakTime > 0 && ev.Scatter <= 0)
        {
            Array.Copy(buf.Vx, s, _sVx, o, c); Array.Copy(buf.Vy, s, _sVy, o, c); Array.Copy(buf.Vz, s, _sVz, o, c);
        }
        Array.Copy(buf.Age, s, _sAge, o, c); Array.Copy(buf.Life, s, _sLife, o, c); Array.Copy(buf.Size, s, _sSize, o, c);
        Array.Copy(buf.R, s, _sR, o, c); Array.Copy(buf.G, s, _sG, o, c); Array.Copy(buf.B, s, _sB, o, c); Array.Copy(buf.A, s, _sA, o, c);
        Array.Copy(buf.Seed, s, _sSeed, o, c);
        int cap = buf.Capacity;
        for (int j = 0; j < ev.TrailSlots; j++)
        {
            int from = j * cap + s, to = ch.TrailOffset + j * c;
            Array.Copy(buf.Hx, from, _sHx, to, c); Array.Copy(buf.Hy, from, _sHy, to, c); Array.Copy(buf.Hz, from, _sHz, to, c);
        }
    }

    /// <summary>The live pools' most dots, lines and chunks (at the last gather): what the scratch is kept for.</summary>
    private int _poolDots, _poolLines, _poolChunks;

    private static int Fit(long n) => (int)Math.Min(n, int.MaxValue / 4);

    /// <summary>Grows a to hold n, and what the pools can fill (reserve), in one step.</summary>
    private static void EnsureCap<T>(ref T[] a, int n, int reserve = 0)
    {
        if (a.Length >= n && a.Length >= reserve) return;
        // with room to spare: a show's busiest moment comes back a little busier now and then (soft puffs
        // span more bands as they swell, new shells add pools), and each new peak would allocate again
        a = new T[Math.Max(reserve, Math.Max(n + n / 2, a.Length + a.Length / 2))];
    }

    // ---- project one chunk into dots and trail lines (runs on worker threads) ----

    private void ProjectChunk(int ci)
    {
        ref var ch = ref _chunks[ci];
        ref var ev = ref _emitters[ch.Emitter];
        var m = ev.Mvp;
        float w = _width, h = _height, rs = _radiusScale;
        float minR = MathF.Max(0.5f, MinRadius), maxR = MaxRadius * ResolutionScaleClamped;
        float glow = ev.Glow, glowSize = ev.GlowSize, intensity = ev.Intensity, flicker = ev.Flicker;
        var colorLut = ev.ColorLut;
        var sizeLut = ev.SizeLut;
        int slots = ev.TrailSlots;
        int d = ch.DotOffset, l = ch.LineOffset;
        float trailSpan = slots * ev.TrailInterval;
        float lightR = 0, lightG = 0, lightB = 0;
        ClearChunkBloom(ci);
        float bloom = _bloom / (BloomCell * BloomCell);
        var bloomGrid = _bloomChunks;
        int bloomAt = ci * _bloomGridLen, bloomW = _view.BloomW, bloomH = _view.BloomH;
        int bloomLo = int.MaxValue, bloomHi = -1;
        var sPx = _sPx; var sPy = _sPy; var sPz = _sPz;
        for (int i = ch.DotOffset, end = ch.DotOffset + ch.Count; i < end; i++)
        {
            float px = sPx[i], py = sPy[i], pz = sPz[i];
            float cw = px * m.M14 + py * m.M24 + pz * m.M34 + m.M44;
            float cz = px * m.M13 + py * m.M23 + pz * m.M33 + m.M43;
            if (cw <= 1e-5f || cz < -cw) continue; // behind the camera or the near plane
            float inv = 1f / cw;
            float sx = ((px * m.M11 + py * m.M21 + pz * m.M31 + m.M41) * inv * 0.5f + 0.5f) * w;
            float sy = (0.5f - (px * m.M12 + py * m.M22 + pz * m.M32 + m.M42) * inv * 0.5f) * h;
            if (sy > ev.Floor) continue;

            float life = _sLife[i];
            float t = life > 0 ? _sAge[i] / life : 1f;
            float cr = _sR[i], cg = _sG[i], cb = _sB[i], ca = _sA[i];
            if (colorLut is not null)
            {
                int k = ParticleGradient.LutIndex(t) * 4;
                cr *= colorLut[k]; cg *= colorLut[k + 1]; cb *= colorLut[k + 2]; ca *= colorLut[k + 3];
            }
            float size = _sSize[i];
            if (sizeLut is not null) size *= sizeLut[(int)(Math.Clamp(t, 0f, 1f) * ParticleCurve.LutSize + 0.5f)];
            float bright = ca * intensity;
            if (bright <= 0) continue;
            if (ev.StrobeRate > 0)
            {
                // each star blinks at its own phase and a rate within ±25%
                float seed = _sSeed[i];
                double cycles = ev.Time * ev.StrobeRate * (0.75f + 0.5f * Frac(seed * 7.31f)) + seed;
                if (cycles - Math.Floor(cycles) >= ev.StrobeDuty) continue;
            }
            float colR = cr * bright, colG = cg * bright, colB = cb * bright;
            if (ev.Scatter > 0)
            {
                ProjectPuff(ref d, sx, sy, size * rs * inv, colR, colG, colB, ca * ev.Scatter);
                continue;
            }
            if (ev.Saturation != 1f)
            {
                float mx = MathF.Max(colR, MathF.Max(colG, colB)), sat = ev.Saturation;
                colR = MathF.Max(0, mx + (colR - mx) * sat);
                colG = MathF.Max(0, mx + (colG - mx) * sat);
                colB = MathF.Max(0, mx + (colB - mx) * sat);
            }

            float trailLight = 0, streakLight = 0;
            if (slots > 0 && ev.TrailBrightness > 0)
                l = ProjectTrail(ref ev, ch.TrailOffset + (i - ch.DotOffset), ch.Count, slots, sx, sy, colR * ev.TrailBrightness, colG * ev.TrailBrightness, colB * ev.TrailBrightness, trailSpan, l, out trailLight);

            if (ev.StreakTime > 0)
                l = ProjectStreak(ref ev, i, sx, sy, colR * ev.StreakBrightness, colG * ev.StreakBrightness, colB * ev.StreakBrightness, l, out streakLight);

            float fl = 1f;
            if (flicker > 0)
            {
                uint hsh = (uint)(_sSeed[i] * 16777216f) * 0x9E3779B1u + (uint)ev.FlickerStep * 0x85EBCA77u;
                hsh ^= hsh >> 15; hsh *= 0x2C1B3C6Du; hsh ^= hsh >> 12;
                float v = (hsh & 0xFFFF) * (1f / 65535f);
                fl = 1f - flicker + flicker * 2f * v * v;
            }
            lightR += colR * fl; lightG += colG * fl; lightB += colB * fl;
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
            if (bloom > 0)
            {
                // the glow takes the light of the core (its disc's integral) and of the star's lines
                float e = r > 0 ? CoreEnergy * r * r : 1f;
                float le = trailLight * ev.TrailBrightness + streakLight * ev.StreakBrightness;
                Deposit(bloomGrid, bloomAt, bloomW, bloomH, sx, sy, (fr * e + colR * le) * bloom, (fg * e + colG * le) * bloom, (fb * e + colB * le) * bloom, ref bloomLo, ref bloomHi);
            }
            _dx[d] = sx; _dy[d] = sy; _dr[d] = r; _dh[d] = halo;
            _dcr[d] = fr; _dcg[d] = fg; _dcb[d] = fb; _dg[d] = glow;
            d++;
        }
        ch.Dots = d - ch.DotOffset;
        ch.Lines = l - ch.LineOffset;
        ch.LightR = lightR; ch.LightG = lightG; ch.LightB = lightB;
        if (bloom > 0) { _bloomChunkLo[ci] = bloomLo; _bloomChunkHi[ci] = bloomHi; }
        CountChunk(ci, ref ch);
    }

    private float ResolutionScaleClamped => Math.Clamp(ResolutionScale, 0.1f, 1f);

    private static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>Lines a streak takes in the line arrays: its spine, which carries its two sides.</summary>
    private const int StreakLines = 1;

    /// <summary>The particle's motion over the streak time, back from the head: a line fading to the
    /// tail and, beside it near the head, two fainter ones half a pixel out, so the streak tapers. The
    /// sides are kept with the spine as their offset and the head half's extent, and drawn with it.
    /// light is what the three lines shed (their length times their mean brightness), for the glow.</summary>
    private int ProjectStreak(ref EmitterView ev, int i, float sx, float sy, float cr, float cg, float cb, int l, out float light)
    {
        light = 0;
        ref readonly var m = ref ev.Mvp;
        float st = ev.StreakTime;
        float px = _sPx[i] - _sVx[i] * st, py = _sPy[i] - _sVy[i] * st, pz = _sPz[i] - _sVz[i] * st;
        float cw = px * m.M14 + py * m.M24 + pz * m.M34 + m.M44;
        if (cw <= 1e-5f) return l;
        float inv = 1f / cw;
        float tx = ((px * m.M11 + py * m.M21 + pz * m.M31 + m.M41) * inv * 0.5f + 0.5f) * _width;
        float ty = (0.5f - (px * m.M12 + py * m.M22 + pz * m.M32 + m.M42) * inv * 0.5f) * _height;
        float dx = tx - sx, dy = ty - sy;
        float len2 = dx * dx + dy * dy;
        if (len2 < 1f) return l;
        float len = MathF.Sqrt(len2), max = MaxStreak * ResolutionScaleClamped;
        if (len > max) { float k = max / len; dx *= k; dy *= k; len = max; }
        tx = sx + dx; ty = sy + dy;
        if (MathF.Max(sx, tx) < 0 || MathF.Min(sx, tx) > _width || MathF.Max(sy, ty) < 0 || MathF.Min(sy, ty) > _height) return l;
        _lx0[l] = sx; _ly0[l] = sy; _lx1[l] = tx; _ly1[l] = ty;
        _lcr[l] = cr; _lcg[l] = cg; _lcb[l] = cb; _li0[l] = 1f; _li1[l] = 0f;
        light = MathF.Max(MathF.Abs(tx - sx), MathF.Abs(ty - sy)) * (1f + 0f) * 0.5f;
        bool sides = len >= 4f;
        _lsides[l] = sides;
        if (sides)
        {
            float nx = -dy / len * 0.6f, ny = dx / len * 0.6f;
            float hdx = dx * 0.5f, hdy = dy * 0.5f;
            _lnx[l] = nx; _lny[l] = ny; _lhx[l] = hdx; _lhy[l] = hdy;
            float hx = sx + hdx, hy = sy + hdy;
            for (int s = -1; s <= 1; s += 2)
            {
                float x0 = sx + nx * s, y0 = sy + ny * s, x1 = hx + nx * s, y1 = hy + ny * s;
                light += MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)) * (SideBrightness + 0f) * 0.5f;
            }
        }
        return l + 1;
    }

    /// <summary>Head brightness of a streak's sides against its spine.</summary>
    private const float SideBrightness = 0.55f;

    /// <summary>The trail's lines from the head back through the history; at is the particle's first
    /// history entry in the copy, and each slot is count on from the one before.</summary>
    private int ProjectTrail(ref EmitterView ev, int at, int count, int slots, float sx, float sy,
        float cr, float cg, float cb, float span, int l, out float light)
    {
        light = 0;
        ref readonly var m = ref ev.Mvp;
        float w = _width, h = _height;
        float x0 = sx, y0 = sy, i0 = 1f;
        for (int j = 0; j < slots; j++)
        {
            int slot = ev.TrailHead - j;
            if (slot < 0) slot += slots;
            int o = at + slot * count;
            float px = _sHx[o], py = _sHy[o], pz = _sHz[o];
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
                _lsides[l] = false;
                light += MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)) * (i0 + i1) * 0.5f;
                l++;
            }
            x0 = x1; y0 = y1; i0 = i1;
            if (i1 <= 0) break;
        }
        return l;
    }
}
