/*
 * Checks the 2D physics through whole scenes: bouncing, resting, triggers, kinematic and static
 * bodies, and repeatability. Ball and Box build the objects, FixedSteps advances the world one
 * physics step at a time, and Probe records the callbacks its object receives. Each test makes its
 * own world with NewWorld and disposes it at the end, and the scene objects must be created while
 * that world exists. Positions and speeds are compared with simple mechanics, mostly within a
 * tolerance because the simulation moves in steps.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Physics;

public sealed class Physics2DTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Writes each contact callback as a line with the other object's tag and name, so a test can
    /// compare order and partner as plain text.
    /// </summary>
    private sealed class Probe : MonoBehaviour
    {
        public readonly List<string> Events = new();
        public readonly List<float> VelocityY = new();
        public Rigidbody2D? Body;
        /// <summary>
        /// Samples the velocity at the start of the fixed step, before the physics of that step
        /// changes it. Without a Body nothing is recorded, which suits tests that look at events
        /// alone.
        /// </summary>
        protected internal override void FixedUpdate() { if (Body != null) VelocityY.Add(Body.velocity.y); }
        protected internal override void OnCollisionEnter2D(Collision2D c) => Events.Add("enter " + c.gameObject.tag + " " + c.gameObject.name);
        protected internal override void OnCollisionStay2D(Collision2D c) => Events.Add("stay " + c.gameObject.tag + " " + c.gameObject.name);
        protected internal override void OnCollisionExit2D(Collision2D c) => Events.Add("exit " + c.gameObject.tag + " " + c.gameObject.name);
        protected internal override void OnTriggerEnter2D(Collider2D o) => Events.Add("trigger-enter " + o.gameObject.tag + " " + o.gameObject.name);
        protected internal override void OnTriggerStay2D(Collider2D o) => Events.Add("trigger-stay " + o.gameObject.tag + " " + o.gameObject.name);
        protected internal override void OnTriggerExit2D(Collider2D o) => Events.Add("trigger-exit " + o.gameObject.tag + " " + o.gameObject.name);
    }

    /// <summary>
    /// The fixed step equals the frame time used by FixedSteps, so one frame runs one physics step.
    /// </summary>
    private static TestWorld NewWorld()
    {
        var w = new TestWorld();
        w.World.FixedDeltaTime = Dt;
        return w;
    }

    private static void FixedSteps(TestWorld w, int n) { for (int i = 0; i < n; i++) w.Step(1, Dt); }

    /// <summary>
    /// Builds a dynamic circle without friction, so a contact changes its speed along the normal
    /// and not along the surface.
    /// </summary>
    private static GameObject Ball(string name, Vector2 at, float bounciness = 0f, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at.x, at.y, 0f);
        go.AddComponent<Rigidbody2D>();
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.sharedMaterial = new PhysicsMaterial2D { bounciness = bounciness, friction = 0f };
        return go;
    }

    /// <summary>
    /// Has a collider but no rigidbody, so it stays put unless a test adds one.
    /// </summary>
    private static GameObject Box(string name, Vector2 centre, Vector2 size, string tag = "Untagged", bool trigger = false)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = new Vector3(centre.x, centre.y, 0f);
        var c = go.AddComponent<BoxCollider2D>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void A_ball_dropped_on_a_static_box_leaves_it_at_the_restitution_share_of_its_speed(float e)
    {
        using var w = NewWorld();
        Box("floor", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var ball = Ball("ball", new Vector2(0f, 5f), e);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        var probe = ball.AddComponent<Probe>();
        probe.Body = rb;

        int hit = -1;
        // Stops at the first recorded event, so the velocity read below belongs to the step of the
        // impact.
        for (int i = 0; i < 200 && hit < 0; i++)
        {
            FixedSteps(w, 1);
            if (probe.Events.Count > 0) hit = i;
        }
        Assert.True(hit > 0, "the ball never reached the floor");
        // The last sample was taken before gravity acted in the impact step, so one step of
        // gravity is added to get the impact speed.
        float before = probe.VelocityY[^1] + Physics2D.gravity.y * Dt; // speed when the contact was found
        Assert.True(before < -5f, "fell at " + before);
        // The bounce turns the direction round: before is negative, so -e × before points up. The
        // tolerance is 2 % of the impact speed.
        Assert.Equal(-e * before, rb.velocity.y, 0.02f * MathF.Abs(before));

        // The rebound rises to about e^2 of the drop height (4.5 above the resting height).
        float apex = ball.transform.position.y;
        // Follows the ball up and stops once it starts to fall, so a later bounce cannot count.
        for (int i = 0; i < 150; i++) { FixedSteps(w, 1); apex = MathF.Max(apex, ball.transform.position.y); if (rb.velocity.y < 0f) break; }
        // Height goes with the square of speed. The centre rests at 0.5, the radius, so for e =
        // 0.5 the apex is 0.5 + 0.25 × 4.5 = 1.625, with a tolerance of 0.1625.
        Assert.Equal(0.5f + e * e * 4.5f, apex, 0.1f * e * e * 4.5f + 0.05f);
        Assert.Equal("enter Untagged floor", probe.Events[0]);
    }

    [Fact]
    public void A_ball_without_bounce_comes_to_rest_on_the_box_and_stays_in_contact()
    {
        using var w = NewWorld();
        Box("floor", new Vector2(0f, -0.5f), new Vector2(10f, 1f), "Ground");
        var ball = Ball("ball", new Vector2(0f, 3f));
        var probe = ball.AddComponent<Probe>();
        // Four seconds, enough for the fall and for settling.
        FixedSteps(w, 200);

        Assert.Equal(0.5f, ball.transform.position.y, 0.02f);
        Assert.Equal(0f, ball.GetComponent<Rigidbody2D>()!.velocity.y, 0.01f);
        Assert.Equal("enter Ground floor", probe.Events[0]);
        // A single enter and no exit show that the resting ball keeps its contact and does not
        // flicker between touching and separate.
        Assert.Single(probe.Events, s => s.StartsWith("enter", StringComparison.Ordinal));
        Assert.DoesNotContain(probe.Events, s => s.StartsWith("exit", StringComparison.Ordinal));
        Assert.Equal("stay Ground floor", probe.Events[^1]);
    }

    /// <summary>
    /// Drops a ball through four rows of pegs and returns its position after each step. The world
    /// is created and disposed here, so two runs share no scene objects.
    /// </summary>
    private static List<Vector3> RunPegBoard(float startX)
    {
        using var w = NewWorld();
        Box("left", new Vector2(-3.5f, 0f), new Vector2(1f, 20f));
        Box("right", new Vector2(3.5f, 0f), new Vector2(1f, 20f));
        Box("floor", new Vector2(0f, -8.5f), new Vector2(8f, 1f));
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                var peg = new GameObject("peg" + row + col);
                // Odd rows are shifted by 0.75, half the spacing of 1.5, so pegs stand below the
                // gaps of the row above. The rows lie at y = 4, 1.5, -1 and -3.5.
                peg.transform.position = new Vector3(-2.25f + col * 1.5f + (row % 2) * 0.75f, 4f - row * 2.5f, 0f);
                var c = peg.AddComponent<CircleCollider2D>();
                c.radius = 0.2f;
                c.sharedMaterial = new PhysicsMaterial2D { bounciness = 0.6f };
            }
        }
        var ball = Ball("ball", new Vector2(startX, 7f), 0.5f, 0.3f);
        var path = new List<Vector3>();
        for (int i = 0; i < 300; i++) { FixedSteps(w, 1); path.Add(ball.transform.position); }
        return path;
    }

    [Fact]
    public void The_same_scene_and_inputs_give_the_same_positions_in_two_runs()
    {
        var first = RunPegBoard(0.05f);
        var second = RunPegBoard(0.05f);
        // Compares the lists without a tolerance: a difference in one coordinate at one step fails
        // the test.
        Assert.Equal(first, second);
        var other = RunPegBoard(-0.4f);
        // A different start must give a different path, which shows that the equality above is not
        // true of just any two runs.
        Assert.NotEqual(first, other);
        // The ball met the pegs on its way down: it moved sideways and stayed between the walls and above the floor.
        Assert.Contains(first, p => MathF.Abs(p.x - 0.05f) > 0.2f);
        // The floor's top is at -8 and the radius is 0.3, so a resting centre is near -7.7, just
        // inside the lower limit.
        Assert.InRange(first[^1].y, -7.75f, -4f); // below the last pegs, above the floor
        Assert.InRange(first[^1].x, -3f, 3f);
    }

    [Fact]
    public void Contacts_reach_both_objects_behaviours_with_the_other_objects_tag_and_name()
    {
        using var w = NewWorld();
        // The zone covers y from 1.75 to 2.25 in the ball's way. As a trigger it reports the ball
        // but does not stop it, so the ball goes on to the floor.
        var zone = Box("zone", new Vector2(0f, 2f), new Vector2(4f, 0.5f), "Sensor", trigger: true);
        var floor = Box("floor", new Vector2(0f, -0.5f), new Vector2(10f, 1f), "Ground");
        var floorProbe = floor.AddComponent<Probe>();
        var zoneProbe = zone.AddComponent<Probe>();
        var ball = Ball("ball", new Vector2(0f, 4f));
        ball.tag = "Player";
        var probe = ball.AddComponent<Probe>();

        FixedSteps(w, 120);
        // Disabling the collider ends the contact without any movement; the next step reports the
        // exit.
        floor.GetComponent<BoxCollider2D>()!.enabled = false;
        FixedSteps(w, 1);

        // Drops an event equal to the one before it, because the number of stay lines depends on
        // how many steps a contact lasts.
        var distinct = probe.Events.Where((e, i) => i == 0 || e != probe.Events[i - 1]).ToList();
        Assert.Equal(new[]
        {
            "trigger-enter Sensor zone", "trigger-stay Sensor zone", "trigger-exit Sensor zone",
            "enter Ground floor", "stay Ground floor", "exit Ground floor",
        }, distinct);
        // The floor and the zone have no rigidbody of their own, yet their probes are told about
        // the ball.
        Assert.Equal("enter Player ball", floorProbe.Events[0]);
        Assert.Equal("exit Player ball", floorProbe.Events[^1]);
        Assert.Equal("trigger-enter Player ball", zoneProbe.Events[0]);
    }

    [Fact]
    public void Kinematic_bodies_move_by_velocity_alone_and_carry_dynamic_ones_while_static_bodies_stay()
    {
        using var w = NewWorld();
        var lift = Box("lift", new Vector2(0f, -0.5f), new Vector2(4f, 1f));
        var lb = lift.AddComponent<Rigidbody2D>();
        lb.bodyType = RigidbodyType2D.Kinematic;
        var post = Box("post", new Vector2(5f, 0f), new Vector2(1f, 1f));
        var pb = post.AddComponent<Rigidbody2D>();
        pb.bodyType = RigidbodyType2D.Static;
        // A velocity given to a static body must not move it, which the unchanged position below
        // confirms.
        pb.velocity = new Vector2(0f, 3f);
        var ball = Ball("ball", new Vector2(0f, 0.5f));
        // The ball settles on the lift for 0.6 s first. The lift has no velocity yet, and gravity
        // must not pull it down.
        FixedSteps(w, 30);
        lb.velocity = new Vector2(0f, 2f);
        FixedSteps(w, 50); // one second up

        // 50 steps of 0.02 s at speed 2 raise it by 2, from -0.5 to 1.5.
        Assert.Equal(1.5f, lift.transform.position.y, 0.01f);
        Assert.Equal(0f, lb.velocity.x);
        Assert.Equal(new Vector3(5f, 0f, 0f), post.transform.position);
        // The ball rides along from 0.5 to 2.5; the wider tolerance leaves room for contact error
        // while it is pushed.
        Assert.Equal(2.5f, ball.transform.position.y, 0.1f);
    }
}
