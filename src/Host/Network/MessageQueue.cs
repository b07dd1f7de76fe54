using CustomDataStruct;

namespace Networks;

/// <summary>A locked list of byte arrays, used for both directions of a connection.</summary>
public class MessageQueue : IMessageQueue, IDisposable
{
    private readonly bool recycle;
    private readonly object mMutex = new();
    private readonly List<byte[]> mMessageList;
    private bool disposedValue;

    public MessageQueue(int capacity, bool recycle)
    {
        mMessageList = new List<byte[]>(capacity);
        this.recycle = recycle;
    }

    public virtual void Add(byte[] msg)
    {
        lock (mMutex) mMessageList.Add(msg);
    }

    public virtual void MoveTo(List<byte[]> dest)
    {
        lock (mMutex)
        {
            dest.AddRange(mMessageList);
            mMessageList.Clear();
        }
    }

    public virtual bool Empty()
    {
        lock (mMutex) return mMessageList.Count == 0;
    }

    /// <summary>Empties the list without the lock; callers hold the connection's list lock.</summary>
    public void Clear() => mMessageList.Clear();

    public List<byte[]> GetMsgList() => mMessageList;

    internal int Count
    {
        get { lock (mMutex) return mMessageList.Count; }
    }

    /// <summary>Drops every held array without pooling it (the send side's arrays belong to their senders).</summary>
    internal void DropAll()
    {
        lock (mMutex) mMessageList.Clear();
    }

    /// <summary>Returns every held array to the pool and empties the list, whether or not disposed before.</summary>
    internal void RecycleAll()
    {
        lock (mMutex)
        {
            foreach (var m in mMessageList) StreamBufferPool.RecycleBuffer(m);
            mMessageList.Clear();
        }
    }

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposedValue || !recycle) return;
        if (disposing)
        {
            lock (mMutex)
            {
                foreach (var m in mMessageList) StreamBufferPool.RecycleBuffer(m);
                mMessageList.Clear();
            }
        }
        disposedValue = true;
    }
}
