namespace Networks;

public struct DuRirovidEvt
{
    public object sender;
    public int result;
    public string msg;
    public DuRirovidEvtHandler evtHandle;

    public DuRirovidEvt(object sender, int result, string msg, DuRirovidEvtHandler evtHandle)
    {
        this.sender = sender;
        this.result = result;
        this.msg = msg;
        this.evtHandle = evtHandle;
    }
}
