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
            var vxs = buf.Vx.AsSpan(0, n);
            var vys = buf.Vy.AsSpan(0, n);
            var vzs = buf.Vz.AsSpan(0, n);
            // the random stream kept in a register through the loop, as NextFloat would step it
            uint x = _rng;
            for (int i = 0; i < vxs.Length; i++)
            {
                float e = expected;
                if (perUnit > 0)
                {
                    float vx = vxs[i], vy = vys[i], vz = vzs[i];
                    e += perUnit * MathF.Sqrt(vx * vx + vy * vy + vz * vz);
                }
                x ^= x << 13; x ^= x >> 17; x ^= x << 5;
                int k = (int)(e + (x >> 8) * (1f / 16777216f));
                if (k > 0)
                {
                    _rng = x;
                    SubEmitOne(buf, i, s, k);
                    x = _rng;
                }
            }
            _rng = x;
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
            if (count > 0) SubEmitOne(buf, i, s, count);
        }
    }

    private void SubEmitOne(ParticleBuffer buf, int i, int s, int count)
    {
        ref var sub = ref SubEmitters[s];
        if (!_recording && sub.Emitter!._inSubEmit) return; // a loop of sub-emitters would never end
        var p = new Vector3(buf.Px[i], buf.Py[i], buf.Pz[i]);
        var v = new Vector3(buf.Vx[i], buf.Vy[i], buf.Vz[i]);
        if (SimulationSpace == SimulationSpace.Local)
        {
            p = Vector3.Transform(p, PoseMatrix);
            v = Vector3.Transform(v, PoseRotation);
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
        var add = v * sub.InheritVelocity;
        // while the emitters step apart, a child is another emitter's: its births wait for the hand-over
        if (_recording) Owe(s, p, add, tint ?? Color.White, tint.HasValue, count);
        else EmitInto(ref sub, p, add, tint, count);
    }

    private static void EmitInto(ref SubEmitter sub, Vector3 p, Vector3 addVelocity, Color? tint, int count)
    {
        var child = sub.Emitter;
        if (!IsAlive(child) || child!._inSubEmit) return;
        child._inSubEmit = true;
        try { child.EmitAtPoint(p, count, tint, addVelocity); }
        finally { child._inSubEmit = false; }
        if (child.FlashStrength > 0) ShedLight(Light((tint ?? Color.White) * child.StartColor.Average, child.FlashStrength * count / child.TypicalBurst), default, false);
    }

    // ---- what an emitter owes others from its own step, handed over in order on the main thread ----

    private struct Owed
    {
        public Vector3 P, V;
        public Color Tint;
        /// <summary>The sub-emitter's index; −1 a flash of light (Tint) at P.</summary>
        public int Sub;
        public int Count;
        public bool HasTint;
        /// <summary>Handed to the child's own list, to be emitted beside the other children.</summary>
        public bool Routed;
    }

    /// <summary>What the emitters stepped on one thread owe, one after another: each emitter's entries
    /// are one run of them. Sized by the most a thread is owed in a step, not by every emitter's worst
    /// case (a pool's parked copies then hold nothing for it).</summary>
    private sealed class OwedList
    {
        public Owed[] Items = new Owed[4096];
        public int Count;
    }

    [ThreadStatic] private static OwedList? _threadOwed;
    private static readonly List<OwedList> OwedLists = new();

    /// <summary>The list this emitter's entries of the last step are in, from <see cref="_owedStart"/>.</summary>
    private OwedList? _owedList;
    private int _owedStart;
    private int _owedCount;
    private bool _recording;

    private static OwedList ThreadOwed()
    {
        var list = _threadOwed;
        if (list is null)
        {
            _threadOwed = list = new OwedList();
            lock (OwedLists) OwedLists.Add(list);
        }
        return list;
    }

    /// <summary>Before a step, with no thread stepping: every thread's list starts empty.</summary>
    private static void ClearOwed()
    {
        lock (OwedLists)
            for (int i = 0; i < OwedLists.Count; i++) OwedLists[i].Count = 0;
    }

    private void BeginOwing()
    {
        var list = _owedList = ThreadOwed();
        _owedStart = list.Count;
        _owedCount = 0;
    }

    private void Owe(int sub, Vector3 p, Vector3 v, Color tint, bool hasTint, int count)
    {
        var list = _owedList!;
        // at a new peak only, and with room to spare
        if (list.Count == list.Items.Length) Array.Resize(ref list.Items, list.Items.Length * 2);
        list.Items[list.Count++] = new Owed { P = p, V = v, Tint = tint, Sub = sub, Count = count, HasTint = hasTint };
        _owedCount++;
    }

    private void Flash(Color light, Vector3 at)
    {
        if (_recording) Owe(-1, at, default, light, true, 0);
        else SkyFlash.Add(light, at);
    }

    /// <summary>Room for a step's births routed to this emitter: at most one a parent's particle, and a
    /// child's parents are seldom together bigger than it; so steady frames do not grow it.</summary>
    private void EnsureInbox(int capacity)
    {
        if (_inbox.Length < capacity) Array.Resize(ref _inbox, capacity);
    }

    /// <summary>Emits what this emitter owes, in order, but for the births already routed to their child.</summary>
    private void HandOver()
    {
        if (_owedCount == 0) return;
        var subs = SubEmitters;
        var items = _owedList!.Items;
        for (int k = _owedStart, end = _owedStart + _owedCount; k < end; k++)
        {
            ref var o = ref items[k];
            if (o.Routed) continue;
            if (o.Sub < 0) ShedLight(o.Tint, o.P, true);
            else if (o.Sub < subs.Length) EmitInto(ref subs[o.Sub], o.P, o.V, o.HasTint ? o.Tint : null, o.Count);
        }
        _owedCount = 0;
    }

    // ---- births of a child that touches nothing else, emitted beside the other such children ----

    /// <summary>The frame's stamp when this emitter's births change no other emitter and not the sky: it
    /// has no birth sub-emitters, sheds no flash and is no one's birth sub-emitter.</summary>
    private int _aloneStamp;
    /// <summary>What the stepped emitters owe this one, as (emitter in the step's order, entry), in order.</summary>
    [SharedOnCopy] private (int Parent, int Entry)[] _inbox = [];
    private int _inboxCount;

    /// <summary>Marks the emitters whose births can be emitted apart this frame.</summary>
    private static void MarkAlone(List<ParticleEmitter> live, int stamp)
    {
        for (int i = 0; i < live.Count; i++)
        {
            var e = live[i];
            if (e.FlashStrength > 0) continue;
            bool births = false;
            var subs = e.SubEmitters;
            for (int s = 0; s < subs.Length && !births; s++) births = subs[s].Trigger == SubEmitterTrigger.Birth;
            if (!births) e._aloneStamp = stamp;
        }
        // a birth sub-emitter's births come in the middle of its parent's, so their order is the parent's
        for (int i = 0; i < live.Count; i++)
        {
            var subs = live[i].SubEmitters;
            for (int s = 0; s < subs.Length; s++)
                if (subs[s].Trigger == SubEmitterTrigger.Birth && subs[s].Emitter is { } c) c._aloneStamp = 0;
        }
    }

    /// <summary>Routes the births owed to emitters marked alone into their own lists; returns how many.</summary>
    private int Route(int parent, int stamp, List<ParticleEmitter> children)
    {
        int routed = 0;
        if (_owedCount == 0) return 0;
        var subs = SubEmitters;
        var items = _owedList!.Items;
        for (int k = _owedStart, end = _owedStart + _owedCount; k < end; k++)
        {
            ref var o = ref items[k];
            if (o.Sub < 0 || o.Sub >= subs.Length) continue;
            var c = subs[o.Sub].Emitter;
            if (!IsAlive(c) || c!._aloneStamp != stamp || !c._enabledLive) continue;
            if (c._inboxCount == 0) children.Add(c);
            if (c._inboxCount == c._inbox.Length) Array.Resize(ref c._inbox, Math.Max(64, c._inbox.Length * 2));
            c._inbox[c._inboxCount++] = (parent, k);
            o.Routed = true;
            routed++;
        }
        return routed;
    }

    /// <summary>Emits the births routed to this emitter, in the order they were owed.</summary>
    private void EmitInbox(ParticleEmitter[] parents)
    {
        for (int j = 0; j < _inboxCount; j++)
        {
            var (pi, k) = _inbox[j];
            var parent = parents[pi];
            ref var o = ref parent._owedList!.Items[k];
            EmitInto(ref parent.SubEmitters[o.Sub], o.P, o.V, o.HasTint ? o.Tint : null, o.Count);
        }
        _inboxCount = 0;
    }

    /// <summary>The size of the first burst, so flashes of sub-emitted bursts scale with their count.</summary>
    private float TypicalBurst => Bursts.Length > 0 ? MathF.Max(1, (Bursts[0].MinCount + Bursts[0].MaxCount) * 0.5f) : 1f;
}
