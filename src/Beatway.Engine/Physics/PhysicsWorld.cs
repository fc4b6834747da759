using System.Numerics;

namespace Beatway.Engine;

/// <summary>
/// Bodies, colliders, contacts and ray casts. Each physics step: integrate non-kinematic bodies, keep them
/// out of solid colliders, then find begin/end of contacts by comparing this step's overlaps with the last.
/// A trigger pair needs one trigger and a body on either side; a collision pair needs two solid colliders
/// and a non-kinematic body on one side; colliders of one body never touch each other. Handlers go to the
/// behaviours of each collider's object and of its body's object. A collider that is deactivated ends its
/// contacts silently; one moved away ends them on the next step.
/// </summary>
public sealed class PhysicsWorld
{
    // Solid boxes pushed apart end up exactly face to face, which is not an overlap; a collision counts
    // as touching while the gap stays under this (world units), so a resting body keeps its contact.
    private const float ContactSkin = 0.005f;

    private readonly EngineCore engine;

    // Registered parts in registration order; destroyed ones leave a null until the next compaction.
    private readonly List<RigidBody?> bodies = new(64);
    private readonly List<BoxCollider?> colliders = new(128);
    private int nextSerial;

    // This step's live colliders, and their order along z for the sweep.
    private Entry[] entries = new Entry[128];
    private float[] sweepKeys = new float[128];
    private int[] sweepOrder = new int[128];
    private int entryCount;

    // The last step's sweep order, as slots in the collider list. Things move little from one step to the
    // next, so this step's order is the last one with fresh keys, put right by an insertion sort.
    private int[] lastOrder = new int[128];
    private int lastOrderCount;
    private int[] entryOfSlot = new int[128];   // this step's entry of each collider slot, or -1
    private bool[] placed = new bool[128];

    // The sweep's places that hold a collider with a body, in order, and for each place the first of
    // those after it: a collider without a body touches only colliders with one.
    private int[] bodied = new int[128];
    private int[] nextBodied = new int[128];

    // Touching pairs: the last step's set sorted by key, this step's in the order the sweep found them, the
    // last step's pairs found again, this step's new pairs, and the merged set being built.
    private Contact[] contacts = new Contact[64];
    private int contactCount;
    private Contact[] nextContacts = new Contact[64];
    private int nextContactCount;
    private bool[] kept = new bool[64];
    private int[] begun = new int[64];
    private Contact[] merged = new Contact[64];

    // Begin/end events of this step, gathered before any handler runs.
    private ContactEvent[] events = new ContactEvent[64];
    private int eventCount;

    private readonly Collision collision = new();

    internal PhysicsWorld(EngineCore engine) => this.engine = engine;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Contacts (trigger and collision) currently touching.</summary>
    public int ContactCount => contactCount;

    /// <summary>Casts a ray and reports the nearest collider hit within <paramref name="maxDistance"/>.
    /// Colliders of <paramref name="caster"/> (its object, its children and the rest of its body) and
    /// colliders that contain the origin are skipped. Triggers are hit too.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, SceneObject? caster = null)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance >= 0f) || !IsFinite(origin)) return false;
        var dir = direction / length;
        var casterBody = caster?.GetComponentInParent<RigidBody>();
        BoxCollider? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == null || !c.IsLive) continue;
            if (caster != null && (IsSelfOrDescendant(c.SceneObject, caster) || (casterBody != null && c.AttachedBody == casterBody)))
                continue;
            var bounds = c.Bounds;
            if (bounds.Contains(origin)) continue;
            if (!RayEnters(origin, dir, bounds.Min, bounds.Max, out float distance)) continue;
            if (distance <= maxDistance && distance < bestDistance)
            {
                best = c;
                bestDistance = distance;
            }
        }
        if (best == null) return false;
        hit = new RaycastHit { Collider = best, Distance = bestDistance, Point = origin + dir * bestDistance };
        return true;
    }

    // ---- registration ---------------------------------------------------------------------------------

    /// <summary>Changes whenever a body is added or removed or any object changes its parent, which is all
    /// that can change the body a collider belongs to.</summary>
    internal int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    internal void Register(RigidBody body)
    {
        body.Index = bodies.Count;
        bodies.Add(body);
        HierarchyVersion++;
    }

    internal void Unregister(RigidBody body)
    {
        if (body.Index >= 0 && body.Index < bodies.Count && bodies[body.Index] == body) bodies[body.Index] = null;
        body.Index = -1;
        HierarchyVersion++;
    }

    internal void Register(BoxCollider collider)
    {
        collider.Index = colliders.Count;
        collider.Serial = ++nextSerial;
        colliders.Add(collider);
    }

    internal void Unregister(BoxCollider collider)
    {
        DropContactsOf(collider);
        if (collider.Index >= 0 && collider.Index < colliders.Count && colliders[collider.Index] == collider)
            colliders[collider.Index] = null;
        collider.Index = -1;
        collider.Serial = ++nextSerial;
    }

    internal void ColliderActiveChanged(BoxCollider collider, bool live)
    {
        // A new serial makes the collider a stranger to every contact and event recorded before, so a
        // collider switched off and on again begins its contacts anew.
        collider.Serial = ++nextSerial;
        if (!live) DropContactsOf(collider);
    }

    internal void Compact()
    {
        Squeeze(bodies, static (b, index) => b.Index = index);
        Squeeze(colliders, static (c, index) => c.Index = index);
        // The slots have moved: this step's entries name the old ones, and the next step sorts from scratch.
        entryCount = 0;
        lastOrderCount = 0;
    }

    // Closes the gaps destroyed parts left, keeping the order and telling each part its new slot.
    private static void Squeeze<T>(List<T?> list, Action<T, int> setIndex) where T : class
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item == null) continue;
            setIndex(item, n);
            list[n++] = item;
        }
        list.RemoveRange(n, list.Count - n);
    }

    // Ends a collider's contacts without telling anyone (it was switched off or destroyed).
    private void DropContactsOf(BoxCollider collider)
    {
        int n = 0;
        for (int i = 0; i < contactCount; i++)
        {
            var c = contacts[i];
            if (c.A == collider || c.B == collider) continue;
            contacts[n++] = c;
        }
        Array.Clear(contacts, n, contactCount - n);
        contactCount = n;
    }

    // ---- the step -------------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        Integrate(dt);
        Gather();
        SortAlongZ();
        if (Resolve()) ResortAlongZ();
        FindContacts();
        Dispatch();
    }

    private void Integrate(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body == null) continue;
            if (!body.IsKinematic && !body.IsDestroyed && body.SceneObject.ActiveInHierarchy)
            {
                float mass = body.SafeMass;
                var v = body.Velocity;
                var accel = body.PendingForce / mass + body.PendingAccel;
                if (body.UseGravity) accel += Gravity;
                v += accel * dt;
                v *= 1f / (1f + (body.Drag > 0f ? body.Drag : 0f) * dt);
                body.Velocity = v;
                body.Transform.Position += v * dt;
            }
            body.StepVelocity = body.Velocity;
            body.FirstEntry = -1;
            body.ClearPending();
        }
    }

    private void Gather()
    {
        entryCount = 0;
        if (entryOfSlot.Length < colliders.Count) entryOfSlot = new int[Math.Max(colliders.Count, entryOfSlot.Length * 2)];
        for (int i = 0; i < colliders.Count; i++)
        {
            entryOfSlot[i] = -1;
            var c = colliders[i];
            if (c == null) continue;
            c.StepIndex = -1;
            if (!c.IsLive) continue;
            entryOfSlot[i] = entryCount;
            if (entryCount == entries.Length) Grow();
            var bounds = c.Bounds;
            var body = c.AttachedBody;
            c.StepIndex = entryCount;
            int sameBody = -1;
            if (body != null)
            {
                sameBody = body.FirstEntry;
                body.FirstEntry = entryCount;
            }
            entries[entryCount++] = new Entry
            {
                Slot = i,
                Body = body?.Index ?? -1,
                NextOfBody = sameBody,
                Min = bounds.Min,
                Max = bounds.Max,
                Trigger = c.IsTrigger,
                Dynamic = body != null && !body.IsKinematic,
            };
        }
    }

    private void Grow()
    {
        int size = entries.Length * 2;
        Array.Resize(ref entries, size);
        Array.Resize(ref sweepKeys, size);
        Array.Resize(ref sweepOrder, size);
        Array.Resize(ref lastOrder, size);
        Array.Resize(ref placed, size);
        Array.Resize(ref bodied, size);
        Array.Resize(ref nextBodied, size);
    }

    // Orders the entries by the near end of their boxes, starting from the last step's order: colliders
    // still live keep their places, new ones follow in registration order, and the insertion sort moves only
    // what changed places (pairs on the same key keep their last order).
    private void SortAlongZ()
    {
        int n = 0;
        Array.Clear(placed, 0, entryCount);
        for (int k = 0; k < lastOrderCount; k++)
        {
            int e = entryOfSlot[lastOrder[k]];
            if (e < 0 || placed[e]) continue;
            placed[e] = true;
            sweepOrder[n++] = e;
        }
        for (int e = 0; e < entryCount; e++)
            if (!placed[e]) sweepOrder[n++] = e;
        ResortAlongZ();
        for (int s = 0; s < entryCount; s++) lastOrder[s] = entries[sweepOrder[s]].Slot;
        lastOrderCount = entryCount;
    }

    // After the small moves of resolution the order is nearly right, which insertion sort fixes cheaply.
    // A box whose near end is not a number sorts first.
    private void ResortAlongZ()
    {
        for (int s = 0; s < entryCount; s++)
        {
            float z = entries[sweepOrder[s]].Min.Z;
            sweepKeys[s] = float.IsNaN(z) ? float.NegativeInfinity : z;
        }
        for (int s = 1; s < entryCount; s++)
        {
            float key = sweepKeys[s];
            int item = sweepOrder[s];
            int t = s - 1;
            while (t >= 0 && sweepKeys[t] > key)
            {
                sweepKeys[t + 1] = sweepKeys[t];
                sweepOrder[t + 1] = sweepOrder[t];
                t--;
            }
            sweepKeys[t + 1] = key;
            sweepOrder[t + 1] = item;
        }
    }

    // Pushes non-kinematic bodies out of the solid colliders they sank into; true when anything moved.
    private bool Resolve()
    {
        bool moved = false;
        for (int s = 0; s < entryCount; s++)
        {
            int i = sweepOrder[s];
            // Most colliders are triggers, which never push: none of their pairs below would count.
            if (entries[i].Trigger) continue;
            for (int t = s + 1; t < entryCount; t++)
            {
                int j = sweepOrder[t];
                ref var a = ref entries[i];
                ref var b = ref entries[j];
                if (b.Min.Z >= a.Max.Z) break;
                if (a.Trigger || b.Trigger || (!a.Dynamic && !b.Dynamic) || a.Body == b.Body) continue;
                if (!Overlaps(a, b, 0f)) continue;
                var push = LeastPenetration(a, b);
                if (a.Dynamic && b.Dynamic)
                {
                    MoveBody(bodies[a.Body]!, push * 0.5f);
                    MoveBody(bodies[b.Body]!, -push * 0.5f);
                }
                else if (a.Dynamic) MoveBody(bodies[a.Body]!, push);
                else MoveBody(bodies[b.Body]!, -push);
                moved = true;
            }
        }
        return moved;
    }

    // The shortest move that takes a out of b, along one world axis.
    private static Vector3 LeastPenetration(in Entry a, in Entry b)
    {
        float x = Exit(a.Min.X, a.Max.X, b.Min.X, b.Max.X);
        float y = Exit(a.Min.Y, a.Max.Y, b.Min.Y, b.Max.Y);
        float z = Exit(a.Min.Z, a.Max.Z, b.Min.Z, b.Max.Z);
        float ax = MathF.Abs(x), ay = MathF.Abs(y), az = MathF.Abs(z);
        if (ay <= ax && ay <= az) return new Vector3(0f, y, 0f);
        if (ax <= az) return new Vector3(x, 0f, 0f);
        return new Vector3(0f, 0f, z);
    }

    // Signed distance that moves the span [aMin, aMax] clear of [bMin, bMax] on the nearer side.
    private static float Exit(float aMin, float aMax, float bMin, float bMax)
    {
        float up = bMax - aMin;
        float down = aMax - bMin;
        return up <= down ? up : -down;
    }

    // Moves a body and its colliders' boxes, and takes away its velocity into the contact.
    private void MoveBody(RigidBody body, Vector3 delta)
    {
        body.Transform.Position += delta;
        var normal = Vector3.Normalize(delta);
        float into = Vector3.Dot(body.Velocity, normal);
        if (into < 0f) body.Velocity -= normal * into;
        for (int k = body.FirstEntry; k >= 0; k = entries[k].NextOfBody)
        {
            entries[k].Min += delta;
            entries[k].Max += delta;
        }
    }

    private void FindContacts()
    {
        nextContactCount = 0;
        // The sweep is in order here (resolution re-sorts what it moved), so a collider without a body may
        // skip straight from body to body: it stops at the first one past its far end, as it would at any.
        int count = 0;
        for (int s = 0; s < entryCount; s++)
            if (entries[sweepOrder[s]].Body >= 0) bodied[count++] = s;
        for (int s = entryCount - 1, k = count; s >= 0; s--)
        {
            nextBodied[s] = k;
            if (k > 0 && bodied[k - 1] == s) k--;
        }
        for (int s = 0; s < entryCount; s++)
        {
            int i = sweepOrder[s];
            if (entries[i].Body < 0)
            {
                for (int q = nextBodied[s]; q < count; q++)
                    if (!Pair(i, sweepOrder[bodied[q]])) break;
            }
            else
            {
                for (int t = s + 1; t < entryCount; t++)
                    if (!Pair(i, sweepOrder[t])) break;
            }
        }
        // Compare with the last step's set, sorted by key: a pair found there carries on, one not found
        // begins, and the last step's pairs not found again end. Ends and begins each go out in key order.
        eventCount = 0;
        if (kept.Length < contacts.Length) kept = new bool[contacts.Length];
        Array.Clear(kept, 0, contactCount);
        int begins = 0;
        for (int k = 0; k < nextContactCount; k++)
        {
            int at = IndexOfKey(nextContacts[k].Key);
            if (at >= 0) kept[at] = true;
            else begun[begins++] = k;
        }
        for (int o = 0; o < contactCount; o++)
            if (!kept[o]) AddEvent(contacts[o], begin: false);
        for (int x = 1; x < begins; x++)
        {
            int item = begun[x];
            ulong key = nextContacts[item].Key;
            int y = x - 1;
            for (; y >= 0 && nextContacts[begun[y]].Key > key; y--) begun[y + 1] = begun[y];
            begun[y + 1] = item;
        }
        for (int x = 0; x < begins; x++) AddEvent(nextContacts[begun[x]], begin: true);

        // The new set in key order: the pairs kept, merged with the new ones.
        int m = 0, kIndex = 0, bIndex = 0;
        while (true)
        {
            while (kIndex < contactCount && !kept[kIndex]) kIndex++;
            bool haveKept = kIndex < contactCount, haveBegun = bIndex < begins;
            if (!haveKept && !haveBegun) break;
            if (haveKept && (!haveBegun || contacts[kIndex].Key < nextContacts[begun[bIndex]].Key)) merged[m++] = contacts[kIndex++];
            else merged[m++] = nextContacts[begun[bIndex++]];
        }
        (contacts, merged) = (merged, contacts);
        Array.Clear(merged, 0, contactCount);
        Array.Clear(nextContacts, 0, nextContactCount);
        contactCount = m;
        nextContactCount = 0;
    }

    // Where the last step's set holds this key, or -1.
    private int IndexOfKey(ulong key)
    {
        int lo = 0, hi = contactCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            ulong at = contacts[mid].Key;
            if (at == key) return mid;
            if (at < key) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    // Records the pair if it touches; false once the second box starts past the first one's far end.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool Pair(int i, int j)
    {
        ref var a = ref entries[i];
        ref var b = ref entries[j];
        if (b.Min.Z >= a.Max.Z + ContactSkin) return false;
        if (a.Body == b.Body) return true; // one body's own colliders, or two static ones
        bool trigger = a.Trigger || b.Trigger;
        if (!trigger && !a.Dynamic && !b.Dynamic) return true;
        if (Overlaps(a, b, trigger ? 0f : ContactSkin)) AddNext(colliders[a.Slot]!, colliders[b.Slot]!, trigger);
        return true;
    }

    private void AddNext(BoxCollider x, BoxCollider y, bool trigger)
    {
        if (x.Serial > y.Serial) (x, y) = (y, x);
        if (nextContactCount == nextContacts.Length)
        {
            int size = nextContacts.Length * 2;
            Array.Resize(ref nextContacts, size);
            Array.Resize(ref contacts, size);
            Array.Resize(ref merged, size);
            Array.Resize(ref begun, size);
        }
        nextContacts[nextContactCount++] = new Contact
        {
            Key = ((ulong)(uint)x.Serial << 33) | ((ulong)(uint)y.Serial << 1) | (trigger ? 1UL : 0UL),
            A = x,
            B = y,
        };
    }

    private void AddEvent(in Contact c, bool begin)
    {
        // Both colliders are live here: a collider that went away took its contacts with it.
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        var bodyA = BodyOf(c.A);
        var bodyB = BodyOf(c.B);
        events[eventCount++] = new ContactEvent
        {
            A = c.A,
            B = c.B,
            SerialA = c.A.Serial,
            SerialB = c.B.Serial,
            BodyA = bodyA,
            BodyB = bodyB,
            Trigger = (c.Key & 1UL) != 0,
            Begin = begin,
        };
    }

    private RigidBody? BodyOf(BoxCollider c)
    {
        int k = c.StepIndex;
        if (k < 0 || k >= entryCount || entries[k].Slot != c.Index) return c.AttachedBody;
        int body = entries[k].Body;
        return body >= 0 ? bodies[body] : null;
    }

    // ---- dispatch -------------------------------------------------------------------------------------

    private void Dispatch()
    {
        // Ends first, so a pair that changed kind closes its old contact before opening the new one.
        for (int pass = 0; pass < 2; pass++)
        {
            bool begins = pass == 1;
            for (int i = 0; i < eventCount; i++)
            {
                ref readonly var e = ref events[i];
                if (e.Begin != begins) continue;
                if (!StillValid(e)) continue;
                var va = e.BodyA?.StepVelocity ?? Vector3.Zero;
                var vb = e.BodyB?.StepVelocity ?? Vector3.Zero;
                NotifySide(e, e.A, e.BodyA, e.B, e.BodyB, vb - va);
                if (!StillValid(e)) continue;
                NotifySide(e, e.B, e.BodyB, e.A, e.BodyA, va - vb);
            }
        }
        Array.Clear(events, 0, eventCount);
        eventCount = 0;
    }

    // A handler may have switched off, destroyed or re-activated either side since the event was found.
    private static bool StillValid(in ContactEvent e) =>
        e.A.Serial == e.SerialA && e.B.Serial == e.SerialB && e.A.IsLive && e.B.IsLive;

    private void NotifySide(in ContactEvent e, BoxCollider self, RigidBody? selfBody, BoxCollider other, RigidBody? otherBody, Vector3 relative)
    {
        var obj = self.SceneObject;
        Notify(obj, e, other, otherBody, relative);
        var bodyObj = selfBody?.SceneObject;
        if (bodyObj != null && bodyObj != obj && StillValid(e)) Notify(bodyObj, e, other, otherBody, relative);
    }

    private void Notify(SceneObject obj, in ContactEvent e, BoxCollider other, RigidBody? otherBody, Vector3 relative)
    {
        var components = obj.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.Created || !b.IsActiveAndEnabled) continue;
            try
            {
                if (e.Trigger)
                {
                    if (e.Begin) b.OnTriggerBegin(other);
                    else b.OnTriggerEnd(other);
                }
                else
                {
                    // Reset for every call: the pooled description belongs to the handler only while it runs.
                    collision.Collider = other;
                    collision.Body = otherBody;
                    collision.RelativeVelocity = relative;
                    if (e.Begin) b.OnCollisionBegin(collision);
                    else b.OnCollisionEnd(collision);
                }
            }
            catch (Exception ex)
            {
                engine.ReportException(b.SceneObject, ex);
            }
        }
    }

    // ---- geometry -------------------------------------------------------------------------------------

    private static bool Overlaps(in Entry a, in Entry b, float skin) =>
        a.Min.X < b.Max.X + skin && a.Max.X + skin > b.Min.X &&
        a.Min.Y < b.Max.Y + skin && a.Max.Y + skin > b.Min.Y &&
        a.Min.Z < b.Max.Z + skin && a.Max.Z + skin > b.Min.Z;

    // Slab test: the distance along the ray at which it enters the box, if it does.
    private static bool RayEnters(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max, out float distance)
    {
        float enter = 0f, exit = float.PositiveInfinity;
        distance = 0f;
        if (!Slab(origin.X, dir.X, min.X, max.X, ref enter, ref exit)) return false;
        if (!Slab(origin.Y, dir.Y, min.Y, max.Y, ref enter, ref exit)) return false;
        if (!Slab(origin.Z, dir.Z, min.Z, max.Z, ref enter, ref exit)) return false;
        distance = enter;
        return true;
    }

    private static bool Slab(float origin, float dir, float min, float max, ref float enter, ref float exit)
    {
        if (MathF.Abs(dir) < 1e-12f) return origin >= min && origin <= max;
        float t0 = (min - origin) / dir;
        float t1 = (max - origin) / dir;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }

    private static bool IsSelfOrDescendant(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private struct Entry
    {
        // Places in the lists of colliders and bodies rather than references, so that filling the entries
        // every step costs no garbage-collector bookkeeping.
        public int Slot;        // the collider's place in the list of colliders
        public int Body;        // its body's place in the list of bodies, or -1
        public int NextOfBody;  // next collider of the same body in this step's entries, or -1
        public Vector3 Min;
        public Vector3 Max;
        public bool Trigger;
        public bool Dynamic;
    }

    private struct Contact
    {
        // Lower serial, higher serial, and 1 for a trigger contact: one number per pair and kind.
        public ulong Key;
        public BoxCollider A;
        public BoxCollider B;
    }

    private struct ContactEvent
    {
        public BoxCollider A;
        public BoxCollider B;
        public int SerialA;
        public int SerialB;
        public RigidBody? BodyA;
        public RigidBody? BodyB;
        public bool Trigger;
        public bool Begin;
    }
}
