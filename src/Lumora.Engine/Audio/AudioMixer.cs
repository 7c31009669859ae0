using System.Numerics;

namespace Lumora.Engine.Audio;

/// <summary>
/// The one software mixer. Every playing sound is a voice from a fixed pool; once a frame (at the start of
/// each world step, by the frame's real seconds) the mixer renders that much time of every voice into
/// interleaved stereo blocks, hands each block to the taps and then to the output. Pitch is resampling,
/// so a voice at pitch 2 ends in half the time; a muted voice advances silently. Nothing is allocated
/// per block. Main thread only.
/// </summary>
public static class AudioMixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    /// <summary>Voices that can sound at once; beyond that the oldest one-shot gives way.</summary>
    public const int MaxVoices = 128;
    /// <summary>Frames per mixed block (a long frame is mixed as several blocks).</summary>
    public const int BlockFrames = 1024;
    /// <summary>Longest stretch one update mixes; a longer stall is skipped rather than caught up.</summary>
    public const float MaxUpdateSeconds = 0.5f;
    /// <summary>Frames over which a stopped voice fades out, so a cut does not click.</summary>
    internal const int ReleaseFrames = 240;

    private static readonly Voice[] Voices = CreateVoices();
    private static readonly float[] Block = new float[BlockFrames * Channels];
    private static readonly List<IAudioTap> Taps = new(4);
    private static IAudioOutput _output = NullAudioOutput.Instance;
    private static double _pendingFrames;
    private static long _serial;
    private static bool _hooked;
    private static float _masterVolume = 1f;

    // listener snapshot for the block being mixed
    private static bool _hasListener;
    private static Vector3 _listenerPos, _listenerRight;

    static AudioMixer() => World.Resetting += OnReset;

    /// <summary>The device output. Set it once the host knows whether it has a window (the windowed
    /// host sets a <c>RaylibAudioOutput</c>); the previous output is disposed.</summary>
    public static IAudioOutput Output
    {
        get => _output;
        set
        {
            var next = value ?? NullAudioOutput.Instance;
            if (ReferenceEquals(next, _output)) return;
            _output.Dispose();
            _output = next;
            EnsureHooked();
        }
    }

    /// <summary>Gain on the whole mix, 0 to 1.</summary>
    public static float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Silences every voice, whatever its source says (the app's sound switch); voices keep
    /// playing silently, so unmuting mid-sound resumes where they are.</summary>
    public static bool Muted { get; set; }

    /// <summary>The device gets silence while the taps still get the mix: sound rendered off-line, faster
    /// or slower than real time, would only stutter out of the speakers.</summary>
    public static bool DeviceSilenced { get; set; }

    /// <summary>Frames mixed since the mixer started (or was reset).</summary>
    public static long FramesMixed { get; private set; }

    /// <summary>Voices sounding or waiting for their delay, including fading ones.</summary>
    public static int ActiveVoiceCount
    {
        get { int n = 0; foreach (var v in Voices) if (v.Active) n++; return n; }
    }

    public static void AddTap(IAudioTap tap)
    {
        ArgumentNullException.ThrowIfNull(tap);
        if (!Taps.Contains(tap)) Taps.Add(tap);
        EnsureHooked();
    }

    public static void RemoveTap(IAudioTap tap) => Taps.Remove(tap);

    /// <summary>Ends every voice at once and closes the output (the host calls this when it stops).</summary>
    public static void Shutdown()
    {
        StopAll();
        Taps.Clear();
        var o = _output;
        _output = NullAudioOutput.Instance;
        o.Dispose();
    }

    /// <summary>Ends every voice at once, without a fade.</summary>
    public static void StopAll()
    {
        foreach (var v in Voices) if (v.Active) Free(v);
    }

    /// <summary>Mixes realDeltaSeconds of sound. The world calls this at the start of each step; call it
    /// directly only when driving the mixer without the world.</summary>
    public static void Update(float realDeltaSeconds)
    {
        if (!(realDeltaSeconds > 0)) return;
        _pendingFrames += Math.Min(realDeltaSeconds, MaxUpdateSeconds) * (double)SampleRate;
        int frames = (int)_pendingFrames;
        _pendingFrames -= frames;
        SnapshotListener();
        while (frames > 0)
        {
            int n = Math.Min(frames, BlockFrames);
            MixBlock(n);
            frames -= n;
        }
    }

    private static void EnsureHooked()
    {
        if (_hooked) return;
        _hooked = true;
        World.FrameStarting += OnFrameStarting;
    }

    private static void OnFrameStarting() => Update(Time.UnscaledDeltaTime);

    private static void OnReset()
    {
        StopAll();
        Taps.Clear();
        _pendingFrames = 0;
        FramesMixed = 0;
        _masterVolume = 1f;
        Muted = false;
        DeviceSilenced = false;
        _hooked = false;
        AudioListener.ResetAll();
        // the output belongs to the host, not to the world: it stays, and keeps being fed
        if (_output.IsOpen) EnsureHooked();
    }

    private static Voice[] CreateVoices()
    {
        var a = new Voice[MaxVoices];
        for (int i = 0; i < a.Length; i++) a[i] = new Voice();
        return a;
    }

    // ---- voices (used by AudioSource) ----

    internal static Voice Start(AudioSource source, AudioClip clip, bool oneShot, float volume, float pitch, long delayFrames)
    {
        EnsureHooked();
        var v = Allocate();
        v.Active = true;
        v.Serial = ++_serial;
        v.Source = source;
        v.Clip = clip;
        v.OneShot = oneShot;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Loop = false;
        v.Muted = false;
        v.Position = 0;
        v.DelayFrames = Math.Max(0, delayFrames);
        v.Started = false;
        v.ReleaseLeft = 0;
        v.GainL = v.GainR = 0;
        source._voiceCount++;
        return v;
    }

    /// <summary>The voice leaves its source and fades out over a few milliseconds.</summary>
    internal static void Release(Voice v)
    {
        if (!v.Active || v.ReleaseLeft > 0) return;
        Detach(v);
        if (!v.Started || (v.GainL == 0 && v.GainR == 0)) { Free(v); return; }
        v.ReleaseLeft = ReleaseFrames;
    }

    internal static void ReleaseAll(AudioSource source)
    {
        if (source._voiceCount == 0) return;
        foreach (var v in Voices)
            if (v.Active && v.Source == source) Release(v);
    }

    private static void Detach(Voice v)
    {
        var s = v.Source;
        if (s is null) return;
        // what the source was doing is kept for the fade
        v.Muted = s.Mute;
        if (!v.OneShot) { v.Volume = s.Volume; v.Pitch = s.Pitch; }
        v.Loop = false;
        s._voiceCount--;
        if (s._main == v) s._main = null;
        v.Source = null;
    }

    private static void Free(Voice v)
    {
        Detach(v);
        v.Active = false;
        v.Clip = null;
        v.ReleaseLeft = 0;
    }

    private static Voice Allocate()
    {
        foreach (var v in Voices) if (!v.Active) return v;
        // all busy: a fading voice first, else the oldest one-shot, else the oldest voice
        Voice? pick = null;
        foreach (var v in Voices) if (v.ReleaseLeft > 0 && (pick is null || v.Serial < pick.Serial)) pick = v;
        if (pick is null)
            foreach (var v in Voices) if (v.OneShot && (pick is null || v.Serial < pick.Serial)) pick = v;
        if (pick is null)
            foreach (var v in Voices) if (pick is null || v.Serial < pick.Serial) pick = v;
        Free(pick!);
        return pick!;
    }

    // ---- mixing ----

    private static void SnapshotListener()
    {
        var l = AudioListener.Current;
        _hasListener = l is not null;
        if (l is null) return;
        _listenerPos = l.Transform.Position;
        _listenerRight = l.Transform.Right;
    }

    private static void MixBlock(int frames)
    {
        var block = Block.AsSpan(0, frames * Channels);
        block.Clear();
        foreach (var v in Voices)
            if (v.Active) MixVoice(v, block, frames);
        Finish(block);
        long first = FramesMixed;
        FramesMixed += frames;
        for (int i = 0; i < Taps.Count; i++) Taps[i].OnAudioBlock(block, first);
        if (DeviceSilenced) block.Clear();
        _output.Write(block);
    }

    private static void MixVoice(Voice v, Span<float> block, int frames)
    {
        int offset = 0;
        if (v.DelayFrames > 0)
        {
            long wait = Math.Min(v.DelayFrames, frames);
            v.DelayFrames -= wait;
            offset = (int)wait;
            if (offset >= frames) return;
        }

        var clip = v.Clip!;
        var s = v.Source;
        float volume, pitch;
        bool muted, loop;
        float pan = 0, distanceGain = 1;
        if (s is not null)
        {
            muted = s.Mute;
            loop = !v.OneShot && s.Loop;
            volume = v.OneShot ? v.Volume : s.Volume;
            pitch = v.OneShot ? v.Pitch : s.Pitch;
            if (s.SpatialBlend > 0 && _hasListener) Spatialise(s, out pan, out distanceGain);
        }
        else
        {
            muted = v.Muted;
            loop = false;
            volume = v.Volume;
            pitch = v.Pitch;
        }

        float gain = muted || Muted ? 0f : volume * distanceGain * _masterVolume;
        float targetL = gain * (pan > 0 ? 1f - pan : 1f);
        float targetR = gain * (pan < 0 ? 1f + pan : 1f);
        int count = frames - offset;
        bool releasing = v.ReleaseLeft > 0;
        if (releasing)
        {
            count = Math.Min(count, v.ReleaseLeft);
            targetL = targetR = 0;
        }
        if (!v.Started)
        {
            // no ramp into the first block: the clip's own attack shapes its start
            v.Started = true;
            if (!releasing) { v.GainL = targetL; v.GainR = targetR; }
        }

        double step = Math.Max(0f, pitch) * clip.SampleRate / (double)SampleRate;
        bool ended;
        if (v.GainL == 0 && v.GainR == 0 && targetL == 0 && targetR == 0)
            ended = Advance(v, clip, step, count, loop);
        else
            ended = clip.Channels == 1
                ? MixMono(v, clip, block, offset, count, step, loop, targetL, targetR)
                : MixStereo(v, clip, block, offset, count, step, loop, targetL, targetR);
        v.GainL = targetL;
        v.GainR = targetR;

        // a fade ramps to silence within one block
        if (ended || releasing) Free(v);
    }

    private static void Spatialise(AudioSource s, out float pan, out float gain)
    {
        var d = s.Transform.Position - _listenerPos;
        float dist = d.Length();
        float min = MathF.Max(0.01f, s.MinDistance);
        float max = MathF.Max(min, s.MaxDistance);
        float g = min / Math.Clamp(dist, min, max);
        float p = dist > 1e-4f ? Vector3.Dot(d / dist, _listenerRight) : 0f;
        float blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        gain = 1f + (g - 1f) * blend;
        pan = Math.Clamp(p * blend, -1f, 1f);
    }

    /// <summary>Moves a silent voice on without touching the block; answers whether it ended.</summary>
    private static bool Advance(Voice v, AudioClip clip, double step, int count, bool loop)
    {
        int len = clip.Frames;
        if (len == 0) return true;
        double pos = v.Position + step * count;
        if (pos >= len)
        {
            if (!loop) { v.Position = len; return true; }
            pos %= len;
        }
        v.Position = pos;
        return false;
    }

    private static bool MixMono(Voice v, AudioClip clip, Span<float> block, int offset, int count, double step, bool loop,
        float targetL, float targetR)
    {
        var data = clip.Data;
        int len = clip.Frames;
        if (len == 0) return true;
        double pos = v.Position;
        float gl = v.GainL, gr = v.GainR;
        float dl = (targetL - gl) / count, dr = (targetR - gr) / count;
        int o = offset * 2;
        for (int k = 0; k < count; k++)
        {
            if (pos >= len)
            {
                if (!loop) { v.Position = len; return true; }
                pos -= len;
                if (pos >= len) pos %= len;
            }
            int i = (int)pos;
            float frac = (float)(pos - i);
            float a = data[i] * AudioClip.Step;
            float b = i + 1 < len ? data[i + 1] * AudioClip.Step : (loop ? data[0] * AudioClip.Step : 0f);
            float x = a + (b - a) * frac;
            gl += dl; gr += dr;
            block[o] += x * gl;
            block[o + 1] += x * gr;
            o += 2;
            pos += step;
        }
        if (pos >= len && !loop) { v.Position = len; return true; }
        v.Position = loop && pos >= len ? pos % len : pos;
        return false;
    }

    private static bool MixStereo(Voice v, AudioClip clip, Span<float> block, int offset, int count, double step, bool loop,
        float targetL, float targetR)
    {
        var data = clip.Data;
        int len = clip.Frames;
        if (len == 0) return true;
        double pos = v.Position;
        float gl = v.GainL, gr = v.GainR;
        float dl = (targetL - gl) / count, dr = (targetR - gr) / count;
        int o = offset * 2;
        for (int k = 0; k < count; k++)
        {
            if (pos >= len)
            {
                if (!loop) { v.Position = len; return true; }
                pos -= len;
                if (pos >= len) pos %= len;
            }
            int i = (int)pos;
            float frac = (float)(pos - i);
            int j = i + 1 < len ? i + 1 : (loop ? 0 : -1);
            float al = data[i * 2] * AudioClip.Step, ar = data[i * 2 + 1] * AudioClip.Step;
            float bl = j >= 0 ? data[j * 2] * AudioClip.Step : 0f, br = j >= 0 ? data[j * 2 + 1] * AudioClip.Step : 0f;
            gl += dl; gr += dr;
            block[o] += (al + (bl - al) * frac) * gl;
            block[o + 1] += (ar + (br - ar) * frac) * gr;
            o += 2;
            pos += step;
        }
        if (pos >= len && !loop) { v.Position = len; return true; }
        v.Position = loop && pos >= len ? pos % len : pos;
        return false;
    }

    /// <summary>A soft knee keeps layered bangs from clipping: untouched below the knee, never past 1.</summary>
    private static void Finish(Span<float> block)
    {
        const float knee = 0.9f, room = 1f - knee;
        for (int i = 0; i < block.Length; i++)
        {
            float x = block[i];
            float a = MathF.Abs(x);
            if (a <= knee) continue;
            if (float.IsNaN(x)) { block[i] = 0; continue; }
            float y = knee + room * MathF.Tanh((a - knee) / room);
            block[i] = x < 0 ? -y : y;
        }
    }

    internal sealed class Voice
    {
        public bool Active;
        public long Serial;
        public AudioSource? Source;
        public AudioClip? Clip;
        public bool OneShot;
        public bool Loop;
        public bool Muted;
        public float Volume;
        public float Pitch;
        public double Position;
        public long DelayFrames;
        public bool Started;
        public int ReleaseLeft;
        public float GainL, GainR;
    }
}
