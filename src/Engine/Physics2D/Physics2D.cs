namespace Engine;

/// <summary>The current world's 2D physics settings, and the one way contacts reach behaviours.</summary>
public static class Physics2D
{
    public static Vector2 gravity { get => World.Current.Physics.Gravity; set => World.Current.Physics.Gravity = value; }

    /// <summary>Closing speed (units per second) below which contacts do not bounce.</summary>
    public static float bounceThreshold
    {
        get => World.Current.Physics.BounceThreshold;
        set => World.Current.Physics.BounceThreshold = MathF.Max(0f, value);
    }

    /// <summary>Delivers a contact to every behaviour of both objects, as the physics step would.</summary>
    public static void SendContact(Collider2D a, Collider2D b, ContactPhase phase) => SendContact(a, b, phase, Vector2.zero);

    /// <summary><paramref name="relativeVelocity"/> is b's velocity relative to a's.</summary>
    internal static void SendContact(Collider2D a, Collider2D b, ContactPhase phase, Vector2 relativeVelocity)
    {
        bool trigger = a.isTrigger || b.isTrigger;
        Deliver(a.gameObject, new Collision2D(b, a) { relativeVelocity = relativeVelocity }, b, phase, trigger);
        Deliver(b.gameObject, new Collision2D(a, b) { relativeVelocity = -relativeVelocity }, a, phase, trigger);
    }

    private static void Deliver(GameObject go, Collision2D col, Collider2D other, ContactPhase phase, bool trigger)
    {
        foreach (var c in go.AllComponents.ToArray())
        {
            if (c is not Behaviour bh || !bh.isActiveAndEnabled) continue;
            try
            {
                switch (phase, trigger)
                {
                    case (ContactPhase.Enter, false): bh.OnCollisionEnter2D(col); break;
                    case (ContactPhase.Stay, false): bh.OnCollisionStay2D(col); break;
                    case (ContactPhase.Exit, false): bh.OnCollisionExit2D(col); break;
                    case (ContactPhase.Enter, true): bh.OnTriggerEnter2D(other); break;
                    case (ContactPhase.Stay, true): bh.OnTriggerStay2D(other); break;
                    case (ContactPhase.Exit, true): bh.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
