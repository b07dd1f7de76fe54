namespace Networks;

public struct DuRirovidEvt
{
    public object sender;
    public int result;
    public string msg;
    public DuRirovidEvtHandler evtHandle;
    // The socket thread's session that queued it; its events are dropped once a Connect or Close replaced it.
    internal object? session;

    public DuRirovidEvt(object sender, int result, string msg, DuRirovidEvtHandler evtHandle)
    {
        this.sender = sender;
        this.result = result;
        this.msg = msg;
        this.evtHandle = evtHandle;
        session = null;
    }
}
