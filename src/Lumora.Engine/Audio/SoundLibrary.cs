using System.Diagnostics;

namespace Lumora.Engine.Audio;

/// <summary>
/// The synthesised sounds, each made once on first use and kept. <see cref="Preload"/> makes them all
/// at once across the processor's cores (start-up), and reports how long that took.
/// </summary>
public sealed class SoundLibrary
{
    public const int DefaultSeed = 20240611;

    private static SoundLibrary? _shared;
    private readonly Lazy<AudioClip>[][] _clips;

    /// <summary>The app's library, with the default seed.</summary>
    public static SoundLibrary Shared => _shared ??= new SoundLibrary(DefaultSeed);

    public int Seed { get; }

    public SoundLibrary(int seed)
    {
        Seed = seed;
        _clips = new Lazy<AudioClip>[SoundSynth.Kinds.Length][];
        foreach (var kind in SoundSynth.Kinds)
        {
            var row = new Lazy<AudioClip>[SoundSynth.VariantCount(kind)];
            for (int v = 0; v < row.Length; v++)
            {
                var (k, variant) = (kind, v);
                row[v] = new Lazy<AudioClip>(() => SoundSynth.Generate(k, variant, seed), LazyThreadSafetyMode.ExecutionAndPublication);
            }
            _clips[(int)kind] = row;
        }
    }

    public static int VariantCount(SoundKind kind) => SoundSynth.VariantCount(kind);

    /// <summary>The clip of that kind; variants wrap around, so any whole number picks one.</summary>
    public AudioClip Get(SoundKind kind, int variant = 0)
    {
        var row = _clips[(int)kind];
        return row[((variant % row.Length) + row.Length) % row.Length].Value;
    }

    /// <summary>The clip by name ("bang-near", "crackle", ...), or null for an unknown name.</summary>
    public AudioClip? Get(string name, int variant = 0) =>
        SoundSynth.TryParse(name, out var kind) ? Get(kind, variant) : null;

    /// <summary>A variant drawn from the random service.</summary>
    public AudioClip GetRandom(SoundKind kind) => Get(kind, Rng.Range(0, VariantCount(kind) - 1));

    /// <summary>Every variant of a kind (content gives them to a source that picks one per spawn).</summary>
    public AudioClip[] All(SoundKind kind)
    {
        var row = _clips[(int)kind];
        var a = new AudioClip[row.Length];
        for (int i = 0; i < a.Length; i++) a[i] = row[i].Value;
        return a;
    }

    /// <summary>Makes every clip not made yet, in parallel; answers the time it took.</summary>
    public TimeSpan Preload()
    {
        var clock = Stopwatch.StartNew();
        var all = new List<Lazy<AudioClip>>();
        foreach (var row in _clips) all.AddRange(row);
        Parallel.For(0, all.Count, i => _ = all[i].Value);
        return clock.Elapsed;
    }
}
