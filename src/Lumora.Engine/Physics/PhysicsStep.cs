/*
 * Keeps the registered colliders and bodies and runs the fixed step over them. Step closes list
 * holes, integrates bodies, refreshes and sorts the collider shapes, then lets one of two broad
 * phases find candidate pairs. Touch resolves each overlap on the spot and queues it only if the
 * pair was not touching in the previous step; Dispatch calls the handlers after all pairs are
 * done. Handlers may remove colliders in the middle of this, so the code leans on slots and
 * serials to notice who has left.
 */
using System.Numerics;

namespace Lumora.Engine;

public static partial class Physics
{
    // live colliders and bodies; removals leave holes that are closed when nothing walks the lists
    private static readonly List<Collider?> Colliders = new(256);
    /// <summary>
    /// As with Colliders, an entry's _slot is its index here, and -1 means it is not registered.
    /// </summary>
    private static readonly List<Rigidbody?> Bodies = new(256);
    private static bool _colliderHoles, _bodyHoles;
    /// <summary>
    /// Raised for each collider registration, so a collider that leaves and returns gets a new
    /// serial and its touches count as new. Serial 0 marks one that is not registered.
    /// </summary>
    private static int _serial;
    private static bool _stepping;

    // broad phase: colliders sorted by the low x of their bounds, kept from step to step (nearly sorted)
    private static Collider[] _sweep = new Collider[256];
    /// <summary>
    /// Entries of _sweep below this count are in use; the rest are null.
    /// </summary>
    private static int _sweepCount;
    /// <summary>
    /// Colliders registered since the last PrepareSweep, waiting to enter _sweep. One may have left
    /// again, or be here twice, by the time it is read.
    /// </summary>
    private static readonly List<Collider> Joined = new(64);

    // pairs touching in the previous step and in this one, by the serials of their colliders
    private static HashSet<long> _before = new(256);
    private static HashSet<long> _now = new(256);
    /// <summary>
    /// Reused from step to step and doubled when full; Step blanks the used part so it does not
    /// keep colliders alive.
    /// </summary>
    private static Begin[] _begins = new Begin[64];
    private static int _beginCount;
    /// <summary>
    /// One object serves all collision calls, so a handler that wants the values later must copy
    /// them out.
    /// </summary>
    private static readonly Collision SharedCollision = new();

    internal enum BroadPhaseKind { SweepAndPrune, UniformGrid }

    /// <summary>Which broad phase the step uses: the grid measured faster from a few hundred bodies up (bench/PhysicsBench compares them).</summary>
    internal static BroadPhaseKind BroadPhase = BroadPhaseKind.UniformGrid;

    /// <summary>
    /// A touch waiting to be reported. The serials are copied at the time of the touch so that
    /// Dispatch can tell whether a collider has left, or left and come back, since then.
    /// </summary>
    private struct Begin
    {
        public Collider A, B;
        public int SerialA, SerialB;
        public bool Trigger;
        public Contact Contact;
        public Vector3 RelativeVelocity;
    }

    /// <summary>Colliders taking part in physics now (tests and benchmarks).</summary>
    public static int ColliderCount { get { int n = 0; foreach (var c in Colliders) if (c is not null) n++; return n; } }
    public static int BodyCount { get { int n = 0; foreach (var b in Bodies) if (b is not null) n++; return n; } }

    /// <summary>
    /// A second call while registered does nothing. The collider can be queried at once, but makes
    /// contacts only after the next PrepareSweep takes it from Joined.
    /// </summary>
    internal static void Register(Collider c)
    {
        if (c._slot >= 0) return;
        c._serial = ++_serial;
        c._slot = Colliders.Count;
        Colliders.Add(c);
        Joined.Add(c);
        UI.CanvasSystem.EnsureHooked();
    }

    /// <summary>
    /// Leaves a null in place of the entry instead of shifting the list, so running index loops and
    /// the slots of other colliders stay right. The _sweep entry remains until PrepareSweep sees
    /// the negative slot.
    /// </summary>
    internal static void Unregister(Collider c)
    {
        if (c._slot < 0) return;
        if (c._slot < Colliders.Count && Colliders[c._slot] == c) { Colliders[c._slot] = null; _colliderHoles = true; }
        c._slot = -1;
        c._serial = 0;   // pairs it was in can never match again
    }

    internal static void Register(Rigidbody b)
    {
        if (b._slot >= 0) return;
        b._slot = Bodies.Count;
        Bodies.Add(b);
    }

    internal static void Unregister(Rigidbody b)
    {
        if (b._slot < 0) return;
        if (b._slot < Bodies.Count && Bodies[b._slot] == b) { Bodies[b._slot] = null; _bodyHoles = true; }
        b._slot = -1;
    }

    /// <summary>
    /// The slots must be reset before the lists are emptied: a collider or body left with an old
    /// slot would be taken as registered, and Register would ignore it. _serial is not restarted.
    /// </summary>
    private static void ClearState()
    {
        foreach (var c in Colliders) if (c is not null) { c._slot = -1; c._serial = 0; c._sapListed = false; }
        foreach (var b in Bodies) if (b is not null) b._slot = -1;
        Colliders.Clear();
        Bodies.Clear();
        Joined.Clear();
        Array.Clear(_sweep, 0, _sweepCount);
        _sweepCount = 0;
        _before.Clear();
        _now.Clear();
        Array.Clear(_begins, 0, _beginCount);
        _beginCount = 0;
        _colliderHoles = _bodyHoles = false;
        _stepping = false;
    }

    /// <summary>
    /// Slides live entries down in order and rewrites their slots: a, null, c becomes a, c with c
    /// moving from slot 2 to slot 1. Moving entries would upset a loop over the same list, so this
    /// must not run inside one.
    /// </summary>
    private static void CloseHoles()
    {
        if (_colliderHoles)
        {
            int w = 0;
            for (int i = 0; i < Colliders.Count; i++)
            {
                var c = Colliders[i];
                if (c is null) continue;
                c._slot = w;
                Colliders[w++] = c;
            }
            Colliders.RemoveRange(w, Colliders.Count - w);
            _colliderHoles = false;
        }
        if (_bodyHoles)
        {
            int w = 0;
            for (int i = 0; i < Bodies.Count; i++)
            {
                var b = Bodies[i];
                if (b is null) continue;
                b._slot = w;
                Bodies[w++] = b;
            }
            Bodies.RemoveRange(w, Bodies.Count - w);
            _bodyHoles = false;
        }
    }

    /// <summary>One fixed step: bodies move, then contacts are found, resolved and reported.</summary>
    internal static void Step()
    {
        // A handler that causes another step from within this one gets no nested step; the shared
        // buffers are in use.
        if (_stepping) return;
        _stepping = true;
        try
        {
            StepCount++;
            CloseHoles();
            float dt = Time.FixedDeltaTime;
            for (int i = 0; i < Bodies.Count; i++) Bodies[i]?.Integrate(dt, _gravity);
            PrepareSweep();
            if (BroadPhase == BroadPhaseKind.UniformGrid) Grid.FindPairs(_sweep, _sweepCount);
            else FindPairs();
            Dispatch();
            (_before, _now) = (_now, _before);
            // After the swap _now holds the older set, which is emptied and reused instead of
            // allocating a new one.
            _now.Clear();
        }
        catch (Exception e) when (!World.ThrowCallbackExceptions)
        {
            // When ThrowCallbackExceptions is set the filter lets the exception go on to the
            // caller, and the finally block still runs.
            Log.Error(e.ToString());
        }
        finally
        {
            _stepping = false;
            for (int i = 0; i < _beginCount; i++) _begins[i] = default;
            _beginCount = 0;
        }
    }

    /// <summary>Refreshes every collider's world shape and sorts the sweep list by the low x.</summary>
    private static void PrepareSweep()
    {
        // drop the ones that left, add the ones that joined, keep the rest in last step's order
        int w = 0;
        for (int i = 0; i < _sweepCount; i++)
        {
            var c = _sweep[i];
            // Clearing the flag lets the collider be listed again if it registers later.
            if (c._slot < 0) { c._sapListed = false; continue; }
            _sweep[w++] = c;
        }
        // Drops the references left behind in the tail after compaction.
        for (int i = w; i < _sweepCount; i++) _sweep[i] = null!;
        _sweepCount = w;
        for (int i = 0; i < Joined.Count; i++)
        {
            var c = Joined[i];
            // A collider that left and rejoined between two steps still has its old place in
            // _sweep, so the flag keeps it from being listed twice.
            if (c._slot < 0 || c._sapListed) continue;
            if (_sweepCount == _sweep.Length) Array.Resize(ref _sweep, _sweep.Length * 2);
            c._sapListed = true;
            _sweep[_sweepCount++] = c;
        }
        Joined.Clear();

        for (int i = 0; i < _sweepCount; i++)
        {
            var c = _sweep[i];
            // The shape is computed after the bodies have moved and is then kept for the whole
            // pair search.
            c._valid = c.Compute(out c._shape);
            c._body = FindBody(c);
            if (!c._valid) c._shape.Min.X = float.PositiveInfinity;  // sorted to the end, never swept
        }
        // insertion sort: nearly sorted from the last step, so close to linear
        for (int i = 1; i < _sweepCount; i++)
        {
            // Equal keys are not moved past each other, so ties keep their order from the last
            // step.
            var c = _sweep[i];
            float key = c._shape.Min.X;
            int j = i - 1;
            while (j >= 0 && _sweep[j]._shape.Min.X > key) { _sweep[j + 1] = _sweep[j]; j--; }
            _sweep[j + 1] = c;
        }
    }

    /// <summary>
    /// Looks on the collider's own object first and then up through its parents, and takes the
    /// nearest registered body. A disabled body has slot -1 and is passed over, so one higher up
    /// can own the collider instead.
    /// </summary>
    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb._slot >= 0) return rb;
        }
        return null;
    }

    /// <summary>
    /// Relies on the order by low x: once some b starts beyond a's high x, so do all after it. With
    /// x spans 0 to 2, 1 to 3 and 5 to 6, the first is tested against the second and stops at the
    /// third.
    /// </summary>
    private static void FindPairs()
    {
        for (int i = 0; i < _sweepCount; i++)
        {
            var a = _sweep[i];
            // Invalid shapes are sorted last, so the first one ends the search.
            if (!a._valid) break;
            float maxX = a._shape.Max.X;
            for (int j = i + 1; j < _sweepCount; j++)
            {
                var b = _sweep[j];
                if (b._shape.Min.X > maxX) break;   // also ends at the invalid ones (+inf)
                // Two colliders without a body cannot move each other, and colliders of one body
                // must not push against themselves.
                if (a._body is null && b._body is null) continue;
                if (a._body == b._body) continue;
                ref var sa = ref a._shape;
                ref var sb = ref b._shape;
                if (sa.Min.Y > sb.Max.Y || sa.Max.Y < sb.Min.Y || sa.Min.Z > sb.Max.Z || sa.Max.Z < sb.Min.Z) continue;
                if (!LayersMeet(a.GameObject.Layer, b.GameObject.Layer)) continue;
                if (a._slot < 0 || b._slot < 0) continue;
                if (!Shapes.Overlap(in sa, in sb, out var contact)) continue;
                Touch(a, b, in contact);
            }
        }
    }

    /// <summary>The narrow test of a pair the broad phase passed; reports and resolves a touch.</summary>
    internal static void TestPair(Collider a, Collider b)
    {
        // Repeats the body and layer checks of FindPairs but makes no bounds check; it reads the
        // cached shapes, so PrepareSweep must have run.
        if (a._body is null && b._body is null) return;
        if (a._body == b._body) return;
        if (!LayersMeet(a.GameObject.Layer, b.GameObject.Layer)) return;
        if (!Shapes.Overlap(in a._shape, in b._shape, out var contact)) return;
        Touch(a, b, in contact);
    }

    private static void Touch(Collider a, Collider b, in Contact contact)
    {
        int lo = Math.Min(a._serial, b._serial), hi = Math.Max(a._serial, b._serial);
        // The smaller serial goes in the high half, so the order of a and b does not matter:
        // serials 7 and 3 give 3 above 7 both ways.
        long key = ((long)lo << 32) | (uint)hi;
        bool trigger = a.IsTrigger || b.IsTrigger;
        // Read before Resolve changes them, so the handlers are told the speed of the approach and
        // not what is left of it.
        var va = a._body?.Velocity ?? Vector3.Zero;
        var vb = b._body?.Velocity ?? Vector3.Zero;
        if (!trigger) Resolve(a, b, in contact);
        // A pair still touching from the last step is resolved again but not reported again.
        // Adding it to _now either way is what lets the next step know it was touching.
        if (!_now.Add(key) || _before.Contains(key)) return;
        if (_beginCount == _begins.Length) Array.Resize(ref _begins, _begins.Length * 2);
        _begins[_beginCount++] = new Begin
        {
            A = a, B = b, SerialA = a._serial, SerialB = b._serial,
            Trigger = trigger, Contact = contact, RelativeVelocity = vb - va,
        };
    }

    /// <summary>Pushes the movable sides apart and stops them moving into each other.</summary>
    private static void Resolve(Collider a, Collider b, in Contact c)
    {
        // The push moves transforms while the cached shapes stay as they were, so later pairs in
        // this step are still tested at the old places.
        var ba = a._body; var bb = b._body;
        bool ma = ba is not null && !ba.Immovable, mb = bb is not null && !bb.Immovable;
        if (!ma && !mb) return;
        // Shares go by inverse mass, and an immovable side has none. Masses 1 and 3 weigh 1 and
        // 1/3, so the lighter body takes 3/4 of the push and the heavier 1/4.
        float wa = ma ? 1f / ba!.Mass : 0f, wb = mb ? 1f / bb!.Mass : 0f;
        float sum = wa + wb;
        var n = c.Normal;
        // a little overlap is left so resting contacts stay touching (no begin, part, begin flicker)
        float push = MathF.Max(0f, c.Depth - 0.005f);
        var va = ma ? ba!.Velocity : Vector3.Zero;
        var vb = mb ? bb!.Velocity : Vector3.Zero;
        // Positive while the sides approach, since the normal points from a to b. Only that part
        // is taken away, so there is no bounce and sideways motion is kept; an immovable side
        // counts as standing still.
        float closing = Vector3.Dot(va - vb, n);
        if (ma)
        {
            // Zeroes the share on frozen axes; the other body does not take that share over.
            var k = ba!.FreezeMask;
            if (push > 0) ba.Transform.Position -= n * (push * wa / sum) * k;
            if (closing > 0) ba.Velocity -= n * (closing * wa / sum) * k;
        }
        if (mb)
        {
            var k = bb!.FreezeMask;
            if (push > 0) bb.Transform.Position += n * (push * wb / sum) * k;
            if (closing > 0) bb.Velocity += n * (closing * wb / sum) * k;
        }
    }

    /// <summary>
    /// The serial catches a collider that was switched off and on again, which has a valid slot but
    /// is a new registration.
    /// </summary>
    private static bool StillIn(Collider c, int serial) => c._serial == serial && c._slot >= 0 && !c._destroyed;

    /// <summary>Reports the pairs that began touching this step. A side that a handler destroyed,
    /// deactivated or switched off drops out at once.</summary>
    private static void Dispatch()
    {
        for (int i = 0; i < _beginCount; i++)
        {
            ref var e = ref _begins[i];
            if (!StillIn(e.A, e.SerialA) || !StillIn(e.B, e.SerialB)) continue;
            if (e.Trigger)
            {
                SendTrigger(e.A, e.B, e.SerialA, e.SerialB);
                // The first side's handlers may have removed either collider, so this is asked
                // again before the second side is told.
                if (!StillIn(e.A, e.SerialA) || !StillIn(e.B, e.SerialB)) continue;
                SendTrigger(e.B, e.A, e.SerialB, e.SerialA);
            }
            else
            {
                // The contact normal runs from A to B, so A gets it reversed and B as it is: each
                // side sees a normal pointing towards itself, and the other's velocity relative to
                // its own.
                SendCollision(e.A, e.B, e.SerialA, e.SerialB, e.Contact.Point, -e.Contact.Normal, e.RelativeVelocity);
                if (!StillIn(e.A, e.SerialA) || !StillIn(e.B, e.SerialB)) continue;
                SendCollision(e.B, e.A, e.SerialB, e.SerialA, e.Contact.Point, e.Contact.Normal, -e.RelativeVelocity);
            }
        }
    }

    private static void SendTrigger(Collider self, Collider other, int selfSerial, int otherSerial)
    {
        // Handlers on the collider's own object come first, then those on the body's object when
        // that is a different one and both colliders are still in.
        var go = self.GameObject;
        SendTriggerTo(go, self, other, selfSerial, otherSerial);
        var body = self._body;
        if (body is not null && EngineObject.IsAlive(body) && body.GameObject != go && StillIn(self, selfSerial) && StillIn(other, otherSerial))
            SendTriggerTo(body.GameObject, self, other, selfSerial, otherSerial);
    }

    private static void SendTriggerTo(GameObject go, Collider self, Collider other, int selfSerial, int otherSerial)
    {
        var list = go.ComponentList;
        // The count is fixed beforehand so components added by a handler are not called for this
        // touch; the second bound covers components removed meanwhile.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b._caps.TriggerEnter || !b.IsActiveAndEnabled) continue;
            b.CallTriggerEnter(other);
            if (!StillIn(self, selfSerial) || !StillIn(other, otherSerial)) return;
        }
    }

    private static void SendCollision(Collider self, Collider other, int selfSerial, int otherSerial, Vector3 point, Vector3 normal, Vector3 relative)
    {
        var go = self.GameObject;
        SendCollisionTo(go, self, other, selfSerial, otherSerial, point, normal, relative);
        var body = self._body;
        // The body may have been destroyed by a handler on the collider's object, so it is checked
        // before its object is used.
        if (body is not null && EngineObject.IsAlive(body) && body.GameObject != go && StillIn(self, selfSerial) && StillIn(other, otherSerial))
            SendCollisionTo(body.GameObject, self, other, selfSerial, otherSerial, point, normal, relative);
    }

    private static void SendCollisionTo(GameObject go, Collider self, Collider other, int selfSerial, int otherSerial, Vector3 point, Vector3 normal, Vector3 relative)
    {
        var list = go.ComponentList;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b._caps.CollisionEnter || !b.IsActiveAndEnabled) continue;
            // filled before every call: a handler may have read and changed it
            var col = SharedCollision;
            col.Collider = other;
            col.Rigidbody = other._body;
            col.Point = point;
            col.Normal = normal;
            col.RelativeVelocity = relative;
            b.CallCollisionEnter(col);
            if (!StillIn(self, selfSerial) || !StillIn(other, otherSerial)) return;
        }
    }
}
