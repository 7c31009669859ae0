/*
 * Renders each effect offline into a buffer and wraps it in an AudioClip. Generate wraps the
 * variant, seeds one NoiseSource from seed, kind and variant, and passes it by reference to the
 * kind's method, which first draws its parameters and then runs a per-sample loop of filters and
 * Decay envelopes. All but Click then go through Finish for room, DC removal, fade and level;
 * Click does its own levelling and stays mono. Nothing mutable is shared between calls, but the
 * order and number of random draws is part of the result: an added, removed or moved draw changes
 * every value drawn after it.
 */
using System.Runtime.CompilerServices;

namespace Lumora.Engine.Audio;

/// <summary>
/// Makes every sound from nothing but a seed: noise shaped by filters and envelopes, swept oscillators,
/// a room reverb. The same kind, variant and seed always give the same samples, on any thread.
/// Output is at the mixer's rate and peak-normalised below full scale.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = AudioMixer.SampleRate;
    private const float Fs = SampleRate;
    private const float TwoPi = 2f * MathF.PI;

    /// <summary>
    /// Enum.GetValues orders by value, and SoundLibrary sizes its table by this length and indexes
    /// it by the enum's number, so the values must run from 0 without gaps.
    /// </summary>
    public static readonly SoundKind[] Kinds = Enum.GetValues<SoundKind>();

    /// <summary>
    /// TryParse compares against these names, and they also start each clip's name. A kind without
    /// an arm throws here, and so also in TryParse once its walk reaches that kind.
    /// </summary>
    public static string NameOf(SoundKind kind) => kind switch
    {
        SoundKind.Launch => "launch",
        SoundKind.WhistleUp => "whistle-up",
        SoundKind.WhistleDown => "whistle-down",
        SoundKind.BangNear => "bang-near",
        SoundKind.BangFar => "bang-far",
        SoundKind.Crackle => "crackle",
        SoundKind.Fizz => "fizz",
        SoundKind.Click => "click",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static bool TryParse(string name, out SoundKind kind)
    {
        foreach (var k in Kinds)
            if (string.Equals(NameOf(k), name, StringComparison.OrdinalIgnoreCase)) { kind = k; return true; }
        // On failure kind is the zero value, Launch, which is also a valid result, so callers must
        // look at the returned bool.
        kind = default;
        return false;
    }

    /// <summary>
    /// These counts set where Generate wraps and how many clips SoundLibrary keeps. Launch compares
    /// with variant 2 and Click takes its last variant as the shutter, so changing their counts
    /// changes which sounds can be reached.
    /// </summary>
    public static int VariantCount(SoundKind kind) => kind switch
    {
        SoundKind.BangNear or SoundKind.BangFar or SoundKind.Crackle => 4,
        _ => 3,
    };

    /// <summary>The sound; variants beyond the kind's count wrap around.</summary>
    public static AudioClip Generate(SoundKind kind, int variant, int seed)
    {
        int count = VariantCount(kind);
        // C#'s remainder keeps the sign of the dividend, hence the second step: with count 3, -1
        // gives -1, then 2, and 2 % 3 is 2.
        variant = ((variant % count) + count) % count;
        // Seed, kind and variant occupy separate bits (32 and up, 8 and up, 0 and up), so no two
        // combinations meet as long as a variant stays below 256. Mix then spreads these
        // neighbouring numbers apart.
        var rng = new NoiseSource(NoiseSource.Mix(((ulong)(uint)seed << 32) ^ ((ulong)kind << 8) ^ (ulong)variant));
        string name = NameOf(kind) + "-" + variant;
        return kind switch
        {
            SoundKind.Launch => Launch(name, variant, ref rng),
            SoundKind.WhistleUp => Whistle(name, rising: true, ref rng),
            SoundKind.WhistleDown => Whistle(name, rising: false, ref rng),
            SoundKind.BangNear => BangNear(name, variant, ref rng),
            SoundKind.BangFar => BangFar(name, ref rng),
            SoundKind.Crackle => Crackle(name, ref rng),
            SoundKind.Fizz => Fizz(name, ref rng),
            SoundKind.Click => Click(name, variant, ref rng),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    /// <summary>
    /// Truncates to whole samples, so a buffer can be up to one sample shorter than the time asked
    /// for.
    /// </summary>
    private static int Samples(float seconds) => (int)(seconds * Fs);

    // ---- bangs ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip BangNear(string name, int variant, ref NoiseSource rng)
    {
        float f0 = rng.Range(46f, 68f);
        float thumpTau = rng.Range(0.11f, 0.2f);
        float bodyTau = rng.Range(0.07f, 0.14f);
        float crackTau = rng.Range(0.003f, 0.007f);
        float cutStart = rng.Range(4000f, 7500f), cutEnd = rng.Range(220f, 420f);
        float rumbleTau = rng.Range(0.35f, 0.6f);
        float drive = rng.Range(1.5f, 2.2f);
        // odd variants stand between buildings: one slap-back echo
        float echoAt = variant % 2 == 1 ? rng.Range(0.17f, 0.4f) : 0f;
        // The dry sound fills only the first 1.2 s; the rest of the buffer stays zero to leave
        // room for the echo (at most 0.4 s later) and the reverb tail.
        int dryLen = Samples(1.2f), len = Samples(rng.Range(2.4f, 2.9f));
        var dry = new float[len];

        var crackHp = new Svf(1800f, 0.7f, Fs);
        var body = new Svf(cutStart, 0.8f, Fs);
        var rumble = new OnePole(140f, Fs);
        double phase = 0;
        Decay sweep = new(0.05f), glide = new(0.022f), attack = new(0.0003f);
        Decay crackEnv = new(crackTau), bodyEnv = new(bodyTau), thumpEnv = new(thumpTau), rumbleEnv = new(rumbleTau);
        // Scales tanh so that an input of 1 comes out as 1 whatever the drive: at drive 2, tanh is
        // 0.964 and norm 1.037. Louder sums are bent towards norm instead of growing further.
        float norm = 1f / MathF.Tanh(drive);
        for (int n = 0; n < dryLen; n++)
        {
            // Advanced on every sample although it is read only on every 16th; moved inside the
            // condition below, the sweep would last 16 times as long.
            float sw = sweep.Next();
            // Set computes a tangent, so the cutoff is refreshed every 16 samples rather than each
            // one. It falls from cutStart to cutEnd as sw goes from 1 to 0.
            if ((n & 15) == 0) body.Set(cutEnd + (cutStart - cutEnd) * sw, 0.8f, Fs);
            float w = rng.White();
            crackHp.Process(w);
            body.Process(w);
            // The thump starts at 2.6 times f0 and drops to f0 within a few hundredths of a
            // second: for 50 Hz, from 130 to 50. Adding up phase increments keeps the sine
            // continuous while its frequency moves.
            phase += TwoPi * f0 * (1f + 1.6f * glide.Next()) / Fs;
            float x = 0.9f * crackHp.High * crackEnv.Next()
                    + 1.0f * body.Low * bodyEnv.Next()
                    + 1.1f * MathF.Sin((float)phase) * thumpEnv.Next()
                    + 1.4f * rumble.Process(w) * rumbleEnv.Next();
            // The attack factor is 0 on the first sample and nears 1 within a few milliseconds, so
            // the burst starts without a step. It sits inside the tanh, so it also eases in the
            // distortion.
            dry[n] = MathF.Tanh(drive * (1f - attack.Next()) * x) * norm;
        }
        // Must come before the echo, which copies the dry sound: an abrupt end at 1.2 s would be
        // repeated with it.
        Taper(dry, dryLen, Samples(0.3f));
        if (echoAt > 0) AddEcho(dry, echoAt, 0.28f, 1400f);
        // The same array serves as both sides, which works because Finish only reads it. Stereo
        // width then comes only from the reverb's differing delays.
        return Finish(name, dry, dry, new Reverb(0.82f, 0.35f, Fs), wet: 0.5f, peak: 0.95f);
    }

    /// <summary>
    /// Builds on the same layers as BangNear but without the high-passed crack or the tanh, with
    /// lower cutoffs, slower decays and a final low-pass over the whole mix.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip BangFar(string name, ref NoiseSource rng)
    {
        float f0 = rng.Range(36f, 48f);
        float bodyTau = rng.Range(0.2f, 0.32f);
        float rumbleTau = rng.Range(0.7f, 1.1f);
        float cutStart = rng.Range(550f, 850f);
        float air = rng.Range(700f, 1100f);
        int dryLen = Samples(2.2f), len = Samples(rng.Range(3.8f, 4.6f));
        var dry = new float[len];

        var body = new Svf(cutStart, 0.7f, Fs);
        var rumble = new Svf(110f, 0.9f, Fs);
        var swell = new OnePole(3f, Fs);
        var airLp = new Svf(air, 0.6f, Fs);
        double phase = 0;
        Decay sweep = new(0.15f), glide = new(0.05f), attack = new(0.004f);
        Decay bodyEnv = new(bodyTau), rumbleEnv = new(rumbleTau), thumpEnv = new(0.28f);
        for (int n = 0; n < dryLen; n++)
        {
            float sw = sweep.Next();
            if ((n & 31) == 0) body.Set(190f + (cutStart - 190f) * sw, 0.7f, Fs);
            float w = rng.White();
            body.Process(w);
            rumble.Process(w);
            // Noise smoothed at 3 Hz is small, hence the factor 6; it makes the rumble surge and
            // sink around its normal level.
            float mod = 1f + 6f * swell.Process(rng.White());
            phase += TwoPi * f0 * (1f + 0.5f * glide.Next()) / Fs;
            float x = 1.2f * body.Low * bodyEnv.Next()
                    + 2.2f * rumble.Low * mod * rumbleEnv.Next()
                    + 0.9f * MathF.Sin((float)phase) * thumpEnv.Next();
            airLp.Process((1f - attack.Next()) * x);
            dry[n] = airLp.Low;
        }
        Taper(dry, dryLen, Samples(0.4f));
        // reflections from the ground and the hills, each one duller
        AddEcho(dry, rng.Range(0.3f, 0.5f), 0.35f, 600f);
        // This echo copies the sound with the first echo already in it, so the two combine: delays
        // of 0.4 and 1.0 s also give a faint one at 1.4 s, with a gain of 0.35 * 0.18 = 0.063
        // before filtering.
        AddEcho(dry, rng.Range(0.8f, 1.3f), 0.18f, 400f);
        return Finish(name, dry, dry, new Reverb(0.9f, 0.6f, Fs), wet: 0.7f, peak: 0.8f);
    }

    /// <summary>Fades the sound to silence over the frames before end, so a cut-off render does not click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Taper(float[] x, int end, int frames)
    {
        // Keeps the start index at zero or above when the fade is longer than the sound. The last
        // faded sample is multiplied by 0, since the cosine reaches -1 there.
        frames = Math.Min(frames, end);
        for (int i = 0; i < frames; i++)
            x[end - frames + i] *= 0.5f + 0.5f * MathF.Cos(MathF.PI * (i + 1) / frames);
    }

    /// <summary>Adds a delayed, low-passed copy of the sound onto itself.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddEcho(float[] x, float delaySeconds, float gain, float cutoff)
    {
        int d = Samples(delaySeconds);
        var lp = new OnePole(cutoff, Fs);
        // Reads from a copy so that the loop does not pick up echoes it has just written, which
        // would turn one reflection into a repeating series.
        var src = (float[])x.Clone();
        for (int n = d; n < x.Length; n++) x[n] += gain * lp.Process(src[n - d]);
    }

    // ---- crackle and fizz ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Crackle(string name, ref NoiseSource rng)
    {
        float dur = rng.Range(1.3f, 2.1f);
        int pops = (int)rng.Range(200f, 420f);
        float start = rng.Range(0.02f, 0.12f);
        // Pops begin before start + dur, so the extra 1.3 s keeps their write positions inside the
        // buffer and gives the reverb time to die away.
        int len = Samples(start + dur + 1.3f);
        var l = new float[len];
        var r = new float[len];
        for (int p = 0; p < pops; p++)
        {
            // denser at first, thinning out as the stars burn away
            float u = rng.Uniform();
            // The power crowds pops towards the start: u = 0.25 gives 0.125, so about a quarter of
            // them fall in the first eighth of dur.
            float t = start + dur * MathF.Pow(u, 1.5f);
            float loud = rng.Uniform();
            // Cubing makes most pops quiet and a few loud: loud = 0.5 gives 0.23, loud near 1
            // gives nearly 1. The square root fades later pops, with a floor of about 0.22 so that
            // the last ones stay audible.
            float amp = (0.12f + 0.88f * loud * loud * loud) * MathF.Sqrt(MathF.Max(0.05f, 1f - (t - start) / dur));
            float tau = rng.Range(0.00025f, 0.0012f);
            var bp = new Svf(rng.Range(1300f, 5200f), rng.Range(1.2f, 3f), Fs);
            float pan = rng.White();
            // Equal-power panning: the squares of the two gains add up to the same sum at every
            // position. The centre gives about 1 on both sides, a hard side 1.41 and 0.
            float gl = MathF.Sqrt(0.5f * (1f - pan)) * 1.41f, gr = MathF.Sqrt(0.5f * (1f + pan)) * 1.41f;
            // After eight time constants the envelope is down to about 0.0003, so the pop can stop
            // there without a fade.
            int at = Samples(t), n = Math.Min(len - at, Samples(tau * 8f));
            var env = new Decay(tau);
            for (int k = 0; k < n; k++)
            {
                float e = env.Next();
                // The extra 4 on the first sample strikes the fresh filter like a hammer, giving a
                // sharp onset that noise alone would not guarantee.
                bp.Process(rng.White() + (k == 0 ? 4f : 0f));
                float x = amp * e * (0.6f * bp.Band + 0.4f * bp.High);
                l[at + k] += x * gl;
                r[at + k] += x * gr;
            }
        }
        return Finish(name, l, r, new Reverb(0.72f, 0.3f, Fs), wet: 0.35f, peak: 0.85f);
    }

    /// <summary>
    /// AggressiveOptimization has the JIT optimise the method fully at its first call, which suits
    /// long loops in methods that run only a few times.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Fizz(string name, ref NoiseSource rng)
    {
        float dur = rng.Range(1.8f, 2.8f);
        float fHigh = rng.Range(7000f, 9000f), fLow = rng.Range(4200f, 5500f);
        float tickRate = rng.Range(40f, 90f);
        int len = Samples(dur + 0.6f), body = Samples(dur);
        var dry = new float[len];
        var hp = new Svf(3200f, 0.7f, Fs);
        var bp = new Svf(fHigh, 2f, Fs);
        var flicker = new OnePole(28f, Fs);
        var attack = new Decay(0.06f);
        for (int n = 0; n < body; n++)
        {
            float t = n / Fs;
            if ((n & 31) == 0) bp.Set(fHigh + (fLow - fHigh) * (t / dur), 2f, Fs);
            float w = rng.White();
            hp.Process(w);
            bp.Process(w);
            float m = 0.45f + 9f * MathF.Abs(flicker.Process(rng.White()));
            // Rises with the attack, holds, then falls along a half cosine through the last 0.6 s:
            // 1 at dur - 0.6, 0.5 at dur - 0.3, 0 at dur. The reverb rings on in the 0.6 s of
            // buffer after that.
            float env = (1f - attack.Next()) * (t > dur - 0.6f ? 0.5f + 0.5f * MathF.Cos(MathF.PI * (t - dur + 0.6f) / 0.6f) : 1f);
            // The chance per sample is tickRate / Fs, which averages tickRate single-sample ticks
            // a second. The size is drawn only when a tick falls, so the number of draws depends
            // on the noise itself.
            float tick = rng.Uniform() < tickRate / Fs ? rng.Range(0.5f, 1.5f) : 0f;
            dry[n] = env * (m * (0.5f * hp.High + 0.8f * bp.Band) + tick);
        }
        return Finish(name, dry, dry, new Reverb(0.55f, 0.4f, Fs), wet: 0.25f, peak: 0.55f);
    }

    // ---- launch and whistles ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Launch(string name, int variant, ref NoiseSource rng)
    {
        // The third variant is a mortar: it adds a falling thump and a short thunk, and its hiss
        // is weaker and starts 0.03 s later.
        bool mortar = variant == 2;
        float dur = rng.Range(1.1f, 1.7f);
        float f1 = rng.Range(250f, 400f), f2 = rng.Range(1300f, 2100f);
        float decay = dur * rng.Range(0.35f, 0.5f);
        int body = Samples(dur), len = Samples(dur + 1.1f);
        var dry = new float[len];
        var band = new Svf(f1, 1.3f, Fs);
        var roar = new OnePole(420f, Fs);
        var jitter = new OnePole(22f, Fs);
        var thumpLp = new OnePole(900f, Fs);
        double phase = 0;
        int whooshStart = mortar ? Samples(0.03f) : 0;
        Decay rise = new(0.14f), glide = new(0.03f), attack = new(0.0008f), thumpEnv = new(0.06f), thunkEnv = new(0.025f);
        Decay whooshIn = new(0.035f), whooshOut = new(decay);
        for (int n = 0; n < body; n++)
        {
            float t = n / Fs;
            // the hiss rises as the motor lights, then sinks as the rocket draws away
            float r = rise.Next();
            if ((n & 15) == 0) band.Set((f1 + (f2 - f1) * (1f - r)) * (1f - 0.3f * t / dur), 1.3f, Fs);
            float w = rng.White();
            band.Process(w);
            // Before whooshStart the two envelopes are not advanced, so the hiss still begins at
            // their start and keeps its full attack when delayed.
            float env = n < whooshStart ? 0f : (1f - whooshIn.Next()) * whooshOut.Next();
            float am = 1f + 8f * jitter.Process(rng.White());
            float x = env * am * (1.0f * band.Band + 0.6f * roar.Process(w)) * (mortar ? 0.55f : 1f);
            if (mortar)
            {
                // Glides from 100 Hz down to 55 Hz.
                phase += TwoPi * (55f + 45f * glide.Next()) / Fs;
                x += (1f - attack.Next()) * (1.3f * MathF.Sin((float)phase) * thumpEnv.Next()
                                           + 1.2f * thumpLp.Process(w) * thunkEnv.Next());
            }
            dry[n] = x * (t > dur - 0.1f ? (dur - t) / 0.1f : 1f);
        }
        return Finish(name, dry, dry, new Reverb(0.7f, 0.4f, Fs), wet: 0.35f, peak: 0.7f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Whistle(string name, bool rising, ref NoiseSource rng)
    {
        float dur = rng.Range(1.2f, 2.0f);
        float fStart = rising ? rng.Range(900f, 1300f) : rng.Range(2800f, 3400f);
        float fEnd = rising ? rng.Range(2600f, 3400f) : rng.Range(700f, 1000f);
        float vibRate = rng.Range(5f, 8f);
        int body = Samples(dur), len = Samples(dur + 1.0f);
        var dry = new float[len];
        var breath = new Svf(fStart, 10f, Fs);
        var wobble = new OnePole(6f, Fs);
        var flutter = new OnePole(12f, Fs);
        double phase = 0;
        var attack = new Decay(0.05f);
        for (int n = 0; n < body; n++)
        {
            float t = n / Fs, u = t / dur;
            // The rise is quickest at first and flattens towards the top. The fall moves by equal
            // ratios, as the ear hears pitch: from 3000 to 750 Hz it passes 1500 halfway.
            float f = rising ? fStart + (fEnd - fStart) * MathF.Pow(u, 0.7f) : fStart * MathF.Pow(fEnd / fStart, u);
            f *= 1f + 0.004f * MathF.Sin(TwoPi * vibRate * t) + 0.15f * wobble.Process(rng.White());
            phase += TwoPi * f / Fs;
            // The narrow breath filter follows the tone's current frequency, so the noise keeps
            // the whistle's pitch.
            if ((n & 15) == 0) breath.Set(f, 10f, Fs);
            breath.Process(rng.White());
            float p = (float)phase;
            float tone = MathF.Sin(p) + 0.18f * MathF.Sin(2f * p) + 0.06f * MathF.Sin(3f * p);
            float env = (1f - attack.Next()) * (t > dur - 0.12f ? (dur - t) / 0.12f : 1f);
            float am = 1f + 3f * flutter.Process(rng.White());
            dry[n] = env * am * (0.7f * tone + 1.2f * breath.Band);
        }
        return Finish(name, dry, dry, new Reverb(0.75f, 0.35f, Fs), wet: 0.3f, peak: 0.6f);
    }

    // ---- clicks ----

    private static AudioClip Click(string name, int variant, ref NoiseSource rng)
    {
        // The last variant gets the longer 0.22 s buffer, which holds a second click starting by
        // 0.085 s and lasting 0.05 s.
        bool shutter = variant == VariantCount(SoundKind.Click) - 1;
        int len = Samples(shutter ? 0.22f : 0.06f);
        var x = new float[len];
        float pitch = variant == 1 ? rng.Range(1200f, 1600f) : rng.Range(2000f, 2600f);
        AddClick(x, 0, pitch, 1f, ref rng);
        if (shutter)
        {
            // the second blade is lower and softer, with a little mechanism noise between
            int second = Samples(rng.Range(0.06f, 0.085f));
            var whirr = new Svf(3000f, 1f, Fs);
            for (int n = Samples(0.004f); n < second; n++)
            {
                whirr.Process(rng.White());
                x[n] += 0.08f * whirr.Band;
            }
            AddClick(x, second, pitch * 0.7f, 0.8f, ref rng);
        }
        Normalise(x, 0.6f);
        // Fading after levelling can only lower samples, so the peak stays at or below 0.6.
        FadeOut(x, 1, Samples(0.005f));
        return AudioClip.Create(name, x, 1, SampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddClick(float[] x, int at, float pitch, float gain, ref NoiseSource rng)
    {
        var hp = new Svf(2500f, 0.7f, Fs);
        // Clips the click to the space left in the buffer; if none is left, the loop does not run.
        int n = Math.Min(x.Length - at, Samples(0.05f));
        for (int k = 0; k < n; k++)
        {
            float t = k / Fs;
            hp.Process(rng.White());
            // Three layers die at different speeds: the noise tick first, then the pitched ring,
            // then a 520 Hz body. The slowest is below a thousandth after 0.05 s, where the loop
            // ends.
            x[at + k] += gain * (0.6f * hp.High * MathF.Exp(-t / 0.0009f)
                               + 0.8f * MathF.Sin(TwoPi * pitch * t) * MathF.Exp(-t / 0.003f)
                               + 0.5f * MathF.Sin(TwoPi * 520f * t) * MathF.Exp(-t / 0.007f));
        }
    }

    // ---- finishing ----

    /// <summary>exp(-t/tau) sample by sample, by one multiplication each.</summary>
    private struct Decay
    {
        /// <summary>
        /// Next changes this value, so a Decay must live in a writable local and be advanced once
        /// per sample; a copy would run on separately. The first call returns exactly 1.
        /// </summary>
        private float _v;
        private readonly float _k;
        public Decay(float tau) { _v = 1f; _k = MathF.Exp(-1f / (tau * Fs)); }
        public float Next() { float v = _v; _v *= _k; return v; }
    }

    /// <summary>Dry sound plus the room, DC removed, tail faded, scaled to the wanted peak; stereo out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Finish(string name, float[] dryL, float[] dryR, Reverb room, float wet, float peak)
    {
        int len = dryL.Length;
        var o = new float[len * 2];
        var mono = new float[len];
        var wetL = new float[len];
        var wetR = new float[len];
        for (int n = 0; n < len; n++) mono[n] = 0.5f * (dryL[n] + dryR[n]);
        // The room hears the average of both sides, while the dry sides keep their own panning in
        // the mix below.
        room.Process(mono, wetL, wetR);
        var dcL = new OnePole(20f, Fs);
        var dcR = new OnePole(20f, Fs);
        for (int n = 0; n < len; n++)
        {
            float l = dryL[n] + wet * wetL[n], r = dryR[n] + wet * wetR[n];
            // Subtracting what a 20 Hz low-pass lets through leaves a high-pass, which removes any
            // constant offset.
            o[2 * n] = l - dcL.Process(l);
            o[2 * n + 1] = r - dcR.Process(r);
        }
        // Limited to a third of the clip so that a short sound is not all fade. It runs before
        // Normalise, so the peak is measured on what will really be heard.
        FadeOut(o, 2, Math.Min(len / 3, Samples(0.35f)));
        Normalise(o, peak);
        return AudioClip.Create(name, o, 2, SampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FadeOut(float[] x, int channels, int frames)
    {
        int total = x.Length / channels;
        frames = Math.Min(frames, total);
        for (int i = 0; i < frames; i++)
        {
            // Counts in frames, so all channels of one frame get the same gain and the stereo
            // image holds through the fade.
            int f = total - frames + i;
            float g = 0.5f + 0.5f * MathF.Cos(MathF.PI * (i + 1) / frames);
            for (int c = 0; c < channels; c++) x[f * channels + c] *= g;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Normalise(float[] x, float peak)
    {
        float p = 0;
        foreach (var s in x) p = MathF.Max(p, MathF.Abs(s));
        // Silence would divide by zero, and a NaN or infinite sample shows up in p; in either case
        // the buffer is left as it is.
        if (p <= 0 || !float.IsFinite(p)) return;
        // Works both ways, raising quiet sounds as well as lowering loud ones: a peak of 1.9 with
        // 0.95 wanted gives a gain of 0.5.
        float g = peak / p;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }
}
