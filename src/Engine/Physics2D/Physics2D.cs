namespace Engine;

public static class Physics2D
{
    /// <summary>Delivers a contact to every behaviour of both objects, as the physics step would.</summary>
    public static void SendContact(Collider2D a, Collider2D b, ContactPhase phase)
    {
        bool trigger = a.isTrigger || b.isTrigger;
        Deliver(a.gameObject, new Collision2D(b, a), b, phase, trigger);
        Deliver(b.gameObject, new Collision2D(a, b), a, phase, trigger);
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
