using Networks;

namespace Host.Tests.Network;

/// <summary>A loopback game server, a clean host state, and the connections a test made, disposed after it.</summary>
public abstract class ConnectionTestBase : IDisposable
{
    protected readonly GameServerStub _server = new();
    private readonly List<DuRirovidBase> _connections = new();

    protected ConnectionTestBase() => HostState.Reset();

    public void Dispose()
    {
        foreach (var c in _connections) c.Dispose();
        _server.Dispose();
        HostState.Reset();
    }

    protected T Track<T>(T c) where T : DuRirovidBase
    {
        _connections.Add(c);
        return c;
    }
}
