using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lumora.Engine.Particles;

/// <summary>
/// Live particles as one float array per attribute, in simulation space. Capacity is a multiple of the
/// SIMD width so the update runs whole vectors; the lanes past Count are scratch.
/// Trail history is slot-major: the position of particle i at slot s is at s × Capacity + i.
/// </summary>
internal sealed class ParticleBuffer
{
    public int Count;
    public int Capacity { get; private set; }
    public int TrailSlots { get; private set; }

    public float[] Px = [], Py = [], Pz = [];
    public float[] Vx = [], Vy = [], Vz = [];
    public float[] Age = [], Life = [];
    public float[] Size = [];
    public float[] R = [], G = [], B = [], A = [];
    /// <summary>Per-particle random in [0, 1): flicker phase and the like.</summary>
    public float[] Seed = [];
    public float[] Hx = [], Hy = [], Hz = [];

    public static int RoundUp(int n)
    {
        int w = Vector<float>.Count;
        return (n + w - 1) / w * w;
    }

    /// <summary>Grows (never shrinks) to hold at least <paramref name="capacity"/> particles and the trail slots.</summary>
    public void Ensure(int capacity, int trailSlots)
    {
        capacity = RoundUp(Math.Max(capacity, 1));
        if (capacity <= Capacity && trailSlots == TrailSlots) return;
        int newCap = Math.Max(capacity, Capacity);
        if (newCap != Capacity)
        {
            Grow(ref Px, newCap); Grow(ref Py, newCap); Grow(ref Pz, newCap);
            Grow(ref Vx, newCap); Grow(ref Vy, newCap); Grow(ref Vz, newCap);
            Grow(ref Age, newCap); Grow(ref Life, newCap); Grow(ref Size, newCap);
            Grow(ref R, newCap); Grow(ref G, newCap); Grow(ref B, newCap); Grow(ref A, newCap);
            Grow(ref Seed, newCap);
        }
        if (newCap != Capacity || trailSlots != TrailSlots)
        {
            var (ox, oy, oz, oldCap, oldSlots) = (Hx, Hy, Hz, Capacity, TrailSlots);
            Hx = trailSlots > 0 ? new float[newCap * trailSlots] : [];
            Hy = trailSlots > 0 ? new float[newCap * trailSlots] : [];
            Hz = trailSlots > 0 ? new float[newCap * trailSlots] : [];
            // keep old history where both layouts have the slot; new slots start at the particle
            for (int s = 0; s < trailSlots; s++)
                for (int i = 0; i < Count; i++)
                {
                    bool had = s < oldSlots;
                    Hx[s * newCap + i] = had ? ox[s * oldCap + i] : Px[i];
                    Hy[s * newCap + i] = had ? oy[s * oldCap + i] : Py[i];
                    Hz[s * newCap + i] = had ? oz[s * oldCap + i] : Pz[i];
                }
            TrailSlots = trailSlots;
        }
        Capacity = newCap;
    }

    private void Grow(ref float[] a, int cap)
    {
        var n = new float[cap];
        Array.Copy(a, n, Math.Min(Count, a.Length));
        a = n;
    }

    /// <summary>Moves the last particle into slot i (order does not matter).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void RemoveAt(int i)
    {
        int last = --Count;
        if (i == last) return;
        Px[i] = Px[last]; Py[i] = Py[last]; Pz[i] = Pz[last];
        Vx[i] = Vx[last]; Vy[i] = Vy[last]; Vz[i] = Vz[last];
        Age[i] = Age[last]; Life[i] = Life[last]; Size[i] = Size[last];
        R[i] = R[last]; G[i] = G[last]; B[i] = B[last]; A[i] = A[last];
        Seed[i] = Seed[last];
        int cap = Capacity;
        for (int s = 0; s < TrailSlots; s++)
        {
            int o = s * cap;
            Hx[o + i] = Hx[o + last]; Hy[o + i] = Hy[o + last]; Hz[o + i] = Hz[o + last];
        }
    }

    /// <summary>v = v × damp + accel × dt; p += v × dt; age += dt, over whole SIMD vectors.</summary>
    public void Integrate(float dt, float damp, Vector3 accel)
    {
        int n = RoundUp(Count);
        if (n == 0) return;
        var px = MemoryMarshal.Cast<float, Vector<float>>(Px.AsSpan(0, n));
        var py = MemoryMarshal.Cast<float, Vector<float>>(Py.AsSpan(0, n));
        var pz = MemoryMarshal.Cast<float, Vector<float>>(Pz.AsSpan(0, n));
        var vx = MemoryMarshal.Cast<float, Vector<float>>(Vx.AsSpan(0, n));
        var vy = MemoryMarshal.Cast<float, Vector<float>>(Vy.AsSpan(0, n));
        var vz = MemoryMarshal.Cast<float, Vector<float>>(Vz.AsSpan(0, n));
        var age = MemoryMarshal.Cast<float, Vector<float>>(Age.AsSpan(0, n));
        var vdt = new Vector<float>(dt);
        var vdamp = new Vector<float>(damp);
        var ax = new Vector<float>(accel.X * dt);
        var ay = new Vector<float>(accel.Y * dt);
        var az = new Vector<float>(accel.Z * dt);
        for (int k = 0; k < px.Length; k++)
        {
            var x = vx[k] * vdamp + ax; vx[k] = x; px[k] += x * vdt;
            var y = vy[k] * vdamp + ay; vy[k] = y; py[k] += y * vdt;
            var z = vz[k] * vdamp + az; vz[k] = z; pz[k] += z * vdt;
            age[k] += vdt;
        }
    }

    /// <summary>Whether any particle in the vector block starting at i has reached its life.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool AnyDeadInBlock(int i)
    {
        var a = new Vector<float>(Age.AsSpan(i));
        var l = new Vector<float>(Life.AsSpan(i));
        return Vector.GreaterThanOrEqualAny(a, l);
    }

    /// <summary>Writes the current positions into one trail slot.</summary>
    public void SampleTrail(int slot)
    {
        int o = slot * Capacity;
        Array.Copy(Px, 0, Hx, o, Count);
        Array.Copy(Py, 0, Hy, o, Count);
        Array.Copy(Pz, 0, Hz, o, Count);
    }
}
