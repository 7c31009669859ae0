using System.Numerics;

namespace Lumora.Engine.Particles;

/// <summary>Sub-emitters: children fed at a particle's birth, over its life and at its death.</summary>
public sealed partial class ParticleEmitter
{
    private void LifetimeSubEmit(ParticleBuffer buf, float dt)
    {
        var subs = SubEmitters;
        for (int s = 0; s < subs.Length; s++)
        {
            ref var sub = ref subs[s];
            if (sub.Trigger != SubEmitterTrigger.Lifetime || !IsAlive(sub.Emitter) || sub.Emitter == this) continue;
            float expected = sub.Rate * dt * QualityScale, perUnit = sub.RatePerUnit * dt * QualityScale;
            int n = buf.Count;
            for (int i = 0; i < n; i++)
            {
                float e = expected;
                if (perUnit > 0)
                {
                    float vx = buf.Vx[i], vy = buf.Vy[i], vz = buf.Vz[i];
                    e += perUnit * MathF.Sqrt(vx * vx + vy * vy + vz * vz);
                }
                int k = (int)(e + NextFloat());
                if (k > 0) SubEmitOne(buf, i, ref sub, k);
            }
        }
    }

    private void SubEmit(ParticleBuffer buf, int i, SubEmitterTrigger trigger)
    {
        var subs = SubEmitters;
        for (int s = 0; s < subs.Length; s++)
        {
            ref var sub = ref subs[s];
            if (sub.Trigger != trigger || !IsAlive(sub.Emitter) || sub.Emitter == this) continue;
            if (sub.Probability < 1f && NextFloat() >= sub.Probability) continue;
            int count = ScaledCount(sub.MinCount == sub.MaxCount ? sub.MinCount : RangeInt(sub.MinCount, sub.MaxCount));
            if (count > 0) SubEmitOne(buf, i, ref sub, count);
        }
    }

    private void SubEmitOne(ParticleBuffer buf, int i, ref SubEmitter sub, int count)
    {
        var child = sub.Emitter!;
        if (child._inSubEmit) return; // a loop of sub-emitters would never end
        var p = new Vector3(buf.Px[i], buf.Py[i], buf.Pz[i]);
        var v = new Vector3(buf.Vx[i], buf.Vy[i], buf.Vz[i]);
        if (SimulationSpace == SimulationSpace.Local)
        {
            p = Transform.TransformPoint(p);
            v = Transform.TransformDirection(v);
        }
        Color? tint = null;
        if (sub.InheritColor)
        {
            var c = new Color(buf.R[i], buf.G[i], buf.B[i], buf.A[i]);
            if (ColorOverLifetime is not null)
            {
                var g = ColorOverLifetime.Evaluate(buf.Life[i] > 0 ? buf.Age[i] / buf.Life[i] : 1f);
                c = new Color(c.r * g.r, c.g * g.g, c.b * g.b, c.a);
            }
            tint = c;
        }
        child._inSubEmit = true;
        try { child.EmitAtPoint(p, count, tint, v * sub.InheritVelocity); }
        finally { child._inSubEmit = false; }
        if (child.FlashStrength > 0) SkyFlash.Add(Light((tint ?? Color.White) * child.StartColor.Average, child.FlashStrength * count / child.TypicalBurst));
    }

    /// <summary>The size of the first burst, so flashes of sub-emitted bursts scale with their count.</summary>
    private float TypicalBurst => Bursts.Length > 0 ? MathF.Max(1, (Bursts[0].MinCount + Bursts[0].MaxCount) * 0.5f) : 1f;
}
