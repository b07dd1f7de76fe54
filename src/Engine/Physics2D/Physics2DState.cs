/*
 * Simulates on working copies: Gather reads colliders and rigidbodies into shapes and bodies, the
 * solver changes only those, and Step writes position and velocity back before Report calls any
 * behaviour. Shapes refer to bodies, and contacts to shapes, by list index, so these lists must
 * keep their order from Gather until Report has read them. The touching pairs are the state
 * carried from one step to the next, and comparing them with the new contacts gives enter, stay
 * and exit.
 */
namespace Engine;

/// <summary>
/// The 2D physics of one world: its colliders in the order they were enabled, gravity, and the contacts of the last
/// step. <see cref="Step"/> runs once per fixed step after the behaviours' FixedUpdate: gravity and drag, contacts
/// found at the step's start, sequential impulses for restitution and friction, motion, then overlap correction.
/// Everything runs in list order with plain float arithmetic, so the same scene and inputs give the same result.
/// There is no sweep: a body that moves further than a collider is thick in one step can pass through it.
/// </summary>
internal sealed class Physics2DState
{
    /// <summary>
    /// Solving one contact disturbs its neighbours, so the passes repeat to let stacked bodies
    /// agree.
    /// </summary>
    private const int VelocityIterations = 8;
    private const int PositionIterations = 3;
    /// <summary>
    /// Share of the excess overlap removed per pass. A lone contact keeps 0.2 × 0.2 × 0.2, under 1%
    /// of it, after three passes.
    /// </summary>
    private const float CorrectionPercent = 0.8f;

    private readonly List<Collider2D> _colliders = new();
    private readonly List<Body> _bodies = new();
    private readonly List<Shape> _shapes = new();
    private readonly List<Contact> _contacts = new();
    private readonly Dictionary<Rigidbody2D, int> _bodyIndex = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Bodies are reused by index across steps, so a step allocates only when it has more bodies
    /// than any before.
    /// </summary>
    private readonly List<Body> _bodyPool = new();
    /// <summary>
    /// Last step's pairs and this step's; Report swaps the two sets instead of allocating new ones.
    /// </summary>
    private HashSet<(Collider2D, Collider2D)> _touching = new(), _nowTouching = new();
    /// <summary>
    /// The same pairs in contact order, because a hash set promises no order and exits must be
    /// reported repeatably.
    /// </summary>
    private List<(Collider2D a, Collider2D b)> _touchOrder = new(), _nowOrder = new();
    private readonly List<(Collider2D a, Collider2D b, ContactPhase phase, Vector2 rel)> _events = new();

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);
    /// <summary>Closing speeds below this do not bounce, so resting bodies settle.</summary>
    public float BounceThreshold { get; set; } = 1f;
    /// <summary>Overlap left in place by the correction, so resting contacts stay touching.</summary>
    public float ContactOffset { get; set; } = 0.01f;

    /// <summary>
    /// A collider is held once; Remove takes out a single entry, so a duplicate would stay behind
    /// after disabling.
    /// </summary>
    public void Add(Collider2D c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    public void Remove(Collider2D c) => _colliders.Remove(c);

    /// <summary>
    /// A class, so that code changing _bodies[i].Velocity writes to the shared body and not to a
    /// copy. InvMass is 0 for a kinematic body, which moves by its velocity but ignores gravity,
    /// drag and impulses.
    /// </summary>
    private sealed class Body
    {
        public Rigidbody2D? Rb;
        public Vector2 Position, Velocity;
        public float InvMass;
        public bool Dynamic => InvMass > 0f;
    }

    private struct Shape
    {
        public Collider2D Collider;
        public int Body;          // -1: static, no body
        public Vector2 Offset;    // centre relative to the body's position (world units)
        public Vector2 Half;      // box half extents; x is the radius of a circle
        public bool Circle;
        public float Bounciness, Friction;
    }

    private struct Contact
    {
        public int A, B;          // shape indices
        public Vector2 Normal;    // from A to B
        public float Penetration;
        public float TargetSpeed; // normal speed the impulses aim for (restitution)
        /// <summary>
        /// Sums over the passes of one step; they start at 0 because contacts are rebuilt each
        /// step.
        /// </summary>
        public float NormalImpulse, TangentImpulse;
        public Vector2 RelativeVelocity;
    }

    public void Step(float dt)
    {
        // With no colliders left, a step is still needed while pairs are remembered, so that they
        // can be dropped and their exits reported.
        if (_colliders.Count == 0 && _touching.Count == 0) return;
        Gather();
        foreach (var b in _bodies)
        {
            if (!b.Dynamic) continue;
            var rb = b.Rb!;
            b.Velocity += Gravity * (rb.gravityScale * dt);
            // Dividing keeps the factor between 0 and 1 however large the drag, so velocity never
            // reverses: drag 5 at dt 0.02 gives 1 / 1.1, about 0.91.
            if (rb.drag > 0f) b.Velocity *= 1f / (1f + dt * rb.drag);
        }
        // Runs after gravity, so the closing speeds include this step's pull, and before motion,
        // so the overlaps are those at the old positions.
        FindContacts();
        SolveVelocities();
        foreach (var b in _bodies) b.Position += b.Velocity * dt;
        CorrectPositions();
        foreach (var b in _bodies)
        {
            b.Rb!.position = b.Position;
            b.Rb.velocity = b.Velocity;
            // The pooled body would otherwise keep its rigidbody referenced after the step.
            b.Rb = null;
        }
        Report();
    }

    private void Gather()
    {
        _bodies.Clear(); _shapes.Clear(); _bodyIndex.Clear();
        foreach (var c in _colliders)
        {
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            var rb = c.attachedRigidbody;
            // Switching off simulation on a body takes its colliders out of the step, which ends
            // their contacts with an exit.
            if (rb != null && !rb.simulated) continue;
            // Stays -1 with no rigidbody or a static one; the origin is then zero and Offset holds
            // the world centre itself.
            int bi = -1;
            Vector2 origin = Vector2.zero;
            if (rb != null && rb.bodyType != RigidbodyType2D.Static)
            {
                // Several colliders can share one rigidbody; the first creates the body and the
                // rest reuse its index.
                if (!_bodyIndex.TryGetValue(rb, out bi))
                {
                    bi = _bodies.Count;
                    _bodyIndex[rb] = bi;
                    if (_bodyPool.Count <= bi) _bodyPool.Add(new Body());
                    var body = _bodyPool[bi];
                    body.Rb = rb;
                    body.Position = rb.position;
                    body.Velocity = rb.velocity;
                    body.InvMass = rb.bodyType == RigidbodyType2D.Dynamic ? 1f / rb.mass : 0f;
                    _bodies.Add(body);
                }
                origin = _bodies[bi].Position;
            }
            var t = c.transform;
            var wp = t.TransformPoint(new Vector3(c.offset.x, c.offset.y, 0f));
            var s = t.lossyScale;
            float sx = MathF.Abs(s.x), sy = MathF.Abs(s.y);
            // The collider's own material wins over the body's; with neither, bounciness is 0 and
            // friction 0.4.
            var mat = c.sharedMaterial ?? rb?.sharedMaterial;
            var shape = new Shape
            {
                Collider = c, Body = bi, Offset = new Vector2(wp.x, wp.y) - origin,
                Bounciness = mat?.bounciness ?? 0f, Friction = mat?.friction ?? 0.4f,
            };
            // Absolute scales keep a mirrored object's extents positive: size 2 at scale -3 gives
            // a half extent of 3.
            if (c is CircleCollider2D cc) { shape.Circle = true; shape.Half = new Vector2(cc.radius * MathF.Max(sx, sy), 0f); }
            else shape.Half = new Vector2(c.size.x * sx * 0.5f, c.size.y * sy * 0.5f);
            _shapes.Add(shape);
        }
    }

    /// <summary>
    /// Follows the body's working position, so the overlap tests in CorrectPositions see earlier
    /// pushes.
    /// </summary>
    private Vector2 Centre(in Shape s) => s.Body < 0 ? s.Offset : _bodies[s.Body].Position + s.Offset;
    private Vector2 Velocity(int body) => body < 0 ? Vector2.zero : _bodies[body].Velocity;
    private float InvMass(int body) => body < 0 ? 0f : _bodies[body].InvMass;

    /// <summary>
    /// True for kinematic bodies too, even at rest; only static shapes have index -1.
    /// </summary>
    private bool Moving(int body) => body >= 0;
    private bool Dynamic(int body) => body >= 0 && _bodies[body].Dynamic;

    private void FindContacts()
    {
        _contacts.Clear();
        for (int i = 0; i < _shapes.Count; i++)
        {
            for (int j = i + 1; j < _shapes.Count; j++)
            {
                var a = _shapes[i]; var b = _shapes[j];
                // Colliders of one body never touch each other. Static shapes all share -1, which
                // therefore must not count as a common body.
                if (a.Body >= 0 && a.Body == b.Body) continue;
                bool trigger = a.Collider.isTrigger || b.Collider.isTrigger;
                // Triggers fire when either side moves; solid contacts need a dynamic side.
                if (trigger ? !(Moving(a.Body) || Moving(b.Body)) : !(Dynamic(a.Body) || Dynamic(b.Body))) continue;
                if (!Overlap(a, b, out var n, out float pen)) continue;
                var rel = Velocity(b.Body) - Velocity(a.Body);
                // Negative while the shapes approach. At -4 with bounciness 0.5 the target is a
                // parting speed of 2; at -0.5, under the default threshold of 1, it is 0.
                float vn = Vector2.Dot(rel, n);
                float e = MathF.Max(a.Bounciness, b.Bounciness);
                _contacts.Add(new Contact
                {
                    A = i, B = j, Normal = n, Penetration = pen, RelativeVelocity = rel,
                    TargetSpeed = vn < -BounceThreshold ? -e * vn : 0f,
                });
            }
        }
    }

    /// <summary>
    /// Picks the test by shape kind and always returns a normal from a to b, which the impulse and
    /// correction signs rely on.
    /// </summary>
    private bool Overlap(in Shape a, in Shape b, out Vector2 normal, out float penetration)
    {
        Vector2 ca = Centre(a), cb = Centre(b);
        if (a.Circle && b.Circle) return CircleCircle(ca, a.Half.x, cb, b.Half.x, out normal, out penetration);
        if (a.Circle) return CircleBox(ca, a.Half.x, cb, b.Half, out normal, out penetration);
        if (b.Circle)
        {
            bool hit = CircleBox(cb, b.Half.x, ca, a.Half, out normal, out penetration);
            // CircleBox was called with the circle first, so its normal points from b to a and is
            // turned round.
            normal = -normal;
            return hit;
        }
        return BoxBox(ca, a.Half, cb, b.Half, out normal, out penetration);
    }

    private static bool CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb, out Vector2 normal, out float penetration)
    {
        var d = cb - ca;
        float dist = d.magnitude;
        penetration = ra + rb - dist;
        // Coinciding centres give no direction to divide out, so up is used.
        normal = dist > 1e-6f ? d / dist : Vector2.up;
        // Exact touching, penetration 0, counts as a contact.
        return penetration >= 0f;
    }

    // Normal points from the circle to the box.
    private static bool CircleBox(Vector2 c, float r, Vector2 bc, Vector2 half, out Vector2 normal, out float penetration)
    {
        var d = c - bc;
        var closest = new Vector2(Mathf.Clamp(d.x, -half.x, half.x), Mathf.Clamp(d.y, -half.y, half.y));
        bool inside = closest.x == d.x && closest.y == d.y;
        if (inside)
        {
            // Centre inside the box: leave through the nearest face.
            float px = half.x - MathF.Abs(d.x), py = half.y - MathF.Abs(d.y);
            // With half (2, 1), d (1.5, 0) and r 0.5, px is 0.5: the normal is (-1, 0) and the
            // penetration 1, which moves the circle just clear of the right face.
            if (px < py) { normal = new Vector2(d.x < 0f ? 1f : -1f, 0f); penetration = px + r; }
            else { normal = new Vector2(0f, d.y < 0f ? 1f : -1f); penetration = py + r; }
            return true;
        }
        var away = d - closest;
        float dist = away.magnitude;
        penetration = r - dist;
        normal = dist > 1e-6f ? -away / dist : Vector2.down;
        return penetration >= 0f;
    }

    private static bool BoxBox(Vector2 ca, Vector2 ha, Vector2 cb, Vector2 hb, out Vector2 normal, out float penetration)
    {
        var d = cb - ca;
        float px = ha.x + hb.x - MathF.Abs(d.x), py = ha.y + hb.y - MathF.Abs(d.y);
        // The axis with the smaller overlap is the shorter way out; a tie goes to y.
        if (px < py) { normal = new Vector2(d.x < 0f ? -1f : 1f, 0f); penetration = px; }
        else { normal = new Vector2(0f, d.y < 0f ? -1f : 1f); penetration = py; }
        return px >= 0f && py >= 0f;
    }

    private void SolveVelocities()
    {
        for (int it = 0; it < VelocityIterations; it++)
        {
            for (int k = 0; k < _contacts.Count; k++)
            {
                // Contact is a struct, so this is a copy, and the new sums last only because it is
                // stored back below.
                var c = _contacts[k];
                var a = _shapes[c.A]; var b = _shapes[c.B];
                if (a.Collider.isTrigger || b.Collider.isTrigger) continue;
                float ia = InvMass(a.Body), ib = InvMass(b.Body), sum = ia + ib;
                if (sum <= 0f) continue;
                var rel = Velocity(b.Body) - Velocity(a.Body);
                float vn = Vector2.Dot(rel, c.Normal);
                // Impulse that brings the normal speed to its target: two bodies of mass 1 closing
                // at 4 with target 2 get (2 + 4) / 2 = 3.
                float lambda = (c.TargetSpeed - vn) / sum;
                // The sum is clamped, not the single impulse: a later pass may take back some
                // push, but the contact never pulls in total.
                float total = MathF.Max(0f, c.NormalImpulse + lambda);
                lambda = total - c.NormalImpulse;
                c.NormalImpulse = total;
                Apply(a.Body, b.Body, c.Normal * lambda);

                var tangent = new Vector2(-c.Normal.y, c.Normal.x);
                rel = Velocity(b.Body) - Velocity(a.Body);
                float vt = Vector2.Dot(rel, tangent);
                // Friction is limited by the normal impulse so far, hence solved after it; a
                // friction of 0 on either side removes it altogether.
                float maxFriction = MathF.Sqrt(a.Friction * b.Friction) * c.NormalImpulse;
                float lt = -vt / sum;
                float tt = Mathf.Clamp(c.TangentImpulse + lt, -maxFriction, maxFriction);
                lt = tt - c.TangentImpulse;
                c.TangentImpulse = tt;
                Apply(a.Body, b.Body, tangent * lt);
                _contacts[k] = c;
            }
        }
    }

    private void Apply(int a, int b, Vector2 impulse)
    {
        if (a >= 0 && _bodies[a].Dynamic) _bodies[a].Velocity -= impulse * _bodies[a].InvMass;
        if (b >= 0 && _bodies[b].Dynamic) _bodies[b].Velocity += impulse * _bodies[b].InvMass;
    }

    /// <summary>
    /// Moves positions only, leaving velocities alone, so pushing shapes apart adds no bounce.
    /// </summary>
    private void CorrectPositions()
    {
        for (int it = 0; it < PositionIterations; it++)
        {
            foreach (var c in _contacts)
            {
                var a = _shapes[c.A]; var b = _shapes[c.B];
                if (a.Collider.isTrigger || b.Collider.isTrigger) continue;
                float ia = InvMass(a.Body), ib = InvMass(b.Body), sum = ia + ib;
                // Measured afresh, since motion and earlier pushes have moved the bodies since the
                // contact was found.
                if (sum <= 0f || !Overlap(a, b, out var n, out float pen)) continue;
                // An overlap of 0.11 with offset 0.01 gives 0.08, shared by inverse mass: 0.04
                // each for equal masses, all of it for one body against a static shape.
                float push = MathF.Max(0f, pen - ContactOffset) * CorrectionPercent / sum;
                if (push <= 0f) continue;
                if (ia > 0f) _bodies[a.Body].Position -= n * (push * ia);
                if (ib > 0f) _bodies[b.Body].Position += n * (push * ib);
            }
        }
    }

    // Enter for pairs new this step, stay for pairs still touching, exit for pairs that parted (both still alive).
    private void Report()
    {
        var now = _nowTouching;
        var order = _nowOrder;
        now.Clear(); order.Clear(); _events.Clear();
        foreach (var c in _contacts)
        {
            var pair = (_shapes[c.A].Collider, _shapes[c.B].Collider);
            if (!now.Add(pair)) continue;
            order.Add(pair);
            // _touching still holds the previous step's pairs here; the swap must come after both
            // loops.
            _events.Add((pair.Item1, pair.Item2, _touching.Contains(pair) ? ContactPhase.Stay : ContactPhase.Enter, c.RelativeVelocity));
        }
        foreach (var pair in _touchOrder)
        {
            if (now.Contains(pair) || pair.a.IsDestroyed || pair.b.IsDestroyed) continue;
            _events.Add((pair.a, pair.b, ContactPhase.Exit, Vector2.zero));
        }
        (_touching, _nowTouching) = (now, _touching);
        (_touchOrder, _nowOrder) = (order, _touchOrder);
        // The contacts' indices have been turned into colliders by now, so the shapes can let go
        // of their references.
        _shapes.Clear();
        _bodyIndex.Clear();
        // Behaviours may add or remove colliders from these calls; the lists above are not walked any more.
        for (int i = 0; i < _events.Count; i++)
        {
            var (a, b, phase, rel) = _events[i];
            Physics2D.SendContact(a, b, phase, rel);
        }
        _events.Clear();
    }
}
