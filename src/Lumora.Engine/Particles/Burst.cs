using System.Numerics;

namespace Lumora.Engine.Particles;

/// <summary>A timed burst: Count particles at Time (seconds into the cycle), repeated Cycles times
/// every Interval seconds, each time with the given probability.</summary>
public struct Burst
{
    public float Time;
    public int MinCount, MaxCount;
    public int Cycles;
    public float Interval;
    public float Probability;

    public Burst(float time, int count, int cycles = 1, float interval = 0.01f, float probability = 1f)
        : this(time, count, count, cycles, interval, probability) { }

    public Burst(float time, int minCount, int maxCount, int cycles, float interval, float probability = 1f)
    {
        Time = time; MinCount = minCount; MaxCount = maxCount; Cycles = Math.Max(1, cycles);
        Interval = interval; Probability = probability;
    }
}
