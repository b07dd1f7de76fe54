using Networks;

namespace Tavro;

/// <summary>Makes the scripts' game-server connections and pumps every one of them once per frame.</summary>
public class NetworkManager : MonoSingleton<NetworkManager>
{
    public const int MAX_BYTES_ONCE_SENT = 102400;
    public const int MAX_RECEIVE_BUFFER = 1048576;

    private readonly List<DuRirovidBase> socketList = new();

    /// <summary>The remote log forwards the connections' shared error text from now on.</summary>
    public override void Init()
    {
        base.Init();
        LogSinkSources.RegisterNetwork(DuRirovidBase.HasError, DuRirovidBase.GetError);
    }

    public DuRirovidBase CreateConnection()
    {
        var c = new HjTcpNetwork(MAX_BYTES_ONCE_SENT, MAX_RECEIVE_BUFFER);
        socketList.Add(c);
        return c;
    }

    public void DisposeSocket(DuRirovidBase? connection)
    {
        if (connection == null) return;
        socketList.Remove(connection);
        connection.Dispose();
    }

    public List<DuRirovidBase> SocketList() => socketList;

    public override void Dispose()
    {
        foreach (var c in socketList) c.Dispose();
        socketList.Clear();
    }

    protected override void Update()
    {
        // By index with the count read anew: handlers may add or remove connections.
        for (int i = 0; i < socketList.Count; i++)
            socketList[i]?.UpdateNetwork();
    }
}
