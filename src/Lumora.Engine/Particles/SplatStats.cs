namespace Lumora.Engine.Particles;

/// <summary>What one splat of the particle renderer drew and how long its stages took, in milliseconds.</summary>
public struct SplatStats
{
    public int Particles { get; internal set; }
    public int Dots { get; internal set; }
    public int Lines { get; internal set; }
    /// <summary>Copying the particles out of the emitters (all the frame waits for when pipelined).</summary>
    public double CopyMs { get; internal set; }
    /// <summary>The copy and the projection.</summary>
    public double ProjectMs { get; internal set; }
    public double BinMs { get; internal set; }
    /// <summary>Band splatting and tone-mapping; when pipelined, only the part the frame waited for.</summary>
    public double BandMs { get; internal set; }
    /// <summary>Tone-mapping alone, summed over the threads (when not pipelined; 0 otherwise).</summary>
    public double ToneMs { get; internal set; }
    /// <summary>Band splatting and tone-mapping from start to end (when pipelined, beside other work).</summary>
    public double BandRunMs { get; internal set; }
}
