namespace Lumora.Engine.Particles;

/// <summary>Binning: the dots and lines sorted into bands of rows.</summary>
public sealed partial class ParticleRenderer
{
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
        float lr = 0, lg = 0, lb = 0;
        for (int c = 0; c < _chunkCount; c++)
        {
            ref var ch = ref _chunks[c];
            dots += ch.Dots; lines += ch.Lines;
            lr += ch.LightR; lg += ch.LightG; lb += ch.LightB;
        }
        SkyFlash.StarLight = new Color(lr, lg, lb, 1f);
        FinishBloomDeposits();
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
        _stats.Dots = dots;
        _stats.Lines = lines;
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
}
