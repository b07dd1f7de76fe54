namespace Networks;

/// <summary>A counting semaphore whose test and wait share one lock, so no signal is lost between them.</summary>
public class HjSemaphore
{
    private int mResource;
    private readonly object mResourceObj = new();

    public void WaitResource(int count = 1)
    {
        lock (mResourceObj)
        {
            while (mResource - count < 0) Monitor.Wait(mResourceObj);
            mResource -= count;
        }
    }

    public void ProduceResrouce(int count = 1)
    {
        lock (mResourceObj)
        {
            mResource += count;
            Monitor.Pulse(mResourceObj);
        }
    }
}
