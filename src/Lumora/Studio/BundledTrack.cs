using Lumora.Engine.Audio;

namespace Lumora.Studio;

/// <summary>
/// The Studio's own music, synthesised at first use so the app ships no recordings: 32 seconds at
/// 120 beats a minute, a kick on every beat, claps on two and four, hats between, a bass line and soft
/// chords in A minor, with a quiet intro and a fuller second half.
/// </summary>
public static class BundledTrack
{
    /// <summary>How a show names this track as its music.</summary>
    public const string Name = "builtin:night-pulse";
    public const string Title = "Night Pulse";
    public const double Bpm = 120;
    public const double Seconds = 32;

    private static AudioClip? _clip;

    public static AudioClip Clip => _clip ??= Make();

    private static AudioClip Make()
    {
        const int rate = AudioMixer.SampleRate;
        int frames = (int)(Seconds * rate);
        var data = new float[frames * 2];
        double beat = 60.0 / Bpm;
        var rng = new Random(7);
        // A minor: Am, F, C, G, a bar each
        double[][] chords = [[220, 261.63, 329.63], [174.61, 220, 261.63], [196, 261.63, 329.63], [196, 246.94, 293.66]];
        double[] bass = [110, 87.31, 130.81, 98];
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)rate;
            double b = t / beat;
            int beatNo = (int)b;
            double inBeat = (b - beatNo) * beat;
            int bar = beatNo / 4;
            bool full = t >= 8;
            double s = 0;
            // kick
            if (full || beatNo % 2 == 0)
            {
                double f = 45 + 90 * Math.Exp(-inBeat * 30);
                s += 0.75 * Math.Sin(2 * Math.PI * f * inBeat) * Math.Exp(-inBeat * 9);
            }
            // clap on two and four
            if (full && beatNo % 2 == 1) s += 0.28 * (rng.NextDouble() * 2 - 1) * Math.Exp(-inBeat * 28);
            // hats between the beats
            double half = (b * 2 - Math.Floor(b * 2)) * beat / 2;
            if ((int)(b * 2) % 2 == 1) s += 0.08 * (rng.NextDouble() * 2 - 1) * Math.Exp(-half * 60);
            // bass: eighths of the chord's root
            double root = bass[bar % 4];
            double env = Math.Exp(-half * 6);
            double ph = root * t;
            s += (full ? 0.22 : 0.12) * env * (2 * (ph - Math.Floor(ph + 0.5))) * 0.8;
            // chords
            var chord = chords[bar % 4];
            double pad = 0;
            foreach (var n in chord) pad += Math.Sin(2 * Math.PI * n * t) + 0.3 * Math.Sin(4 * Math.PI * n * t);
            double swell = 0.6 + 0.4 * Math.Sin(Math.PI * ((t % (4 * beat)) / (4 * beat)));
            s += 0.045 * pad * swell;
            // fade in and out
            double gain = Math.Min(1, t / 0.5) * Math.Min(1, (Seconds - t) / 2);
            float v = (float)Math.Tanh(s * gain * 1.1);
            data[i * 2] = v;
            data[i * 2 + 1] = v;
        }
        return AudioClip.Create(Title, data, 2, rate);
    }
}
