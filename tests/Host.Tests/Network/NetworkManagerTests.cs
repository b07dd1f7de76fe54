/*
 * Drives the NetworkManager singleton over real loopback sockets: its connections dial a
 * GameServerStub, and stepping a TestWorld delivers connect, message and close events on the
 * test's thread. The manager outlives a single method unless destroyed, so both connection tests
 * end its life with DestroySelf. The last test needs no server and checks a persistent helper
 * object, address selection and a counting semaphore.
 */
using System.Net.Sockets;
using Networks;
using Tavro;
using TestSupport;

namespace Host.Tests.Network;

public sealed class NetworkManagerTests
{
    [Fact]
    public void Every_connection_is_pumped_each_frame_and_a_handler_may_dispose_its_own()
    {
        using var w = new TestWorld();
        using var server = new GameServerStub();
        var mgr = NetworkManager.Instance;
        try
        {
            // Passing null must be accepted quietly; an exception here would fail the test before
            // a connection exists.
            mgr.DisposeSocket(null);
            var a = mgr.CreateConnection();
            var b = mgr.CreateConnection();
            Assert.NotSame(a, b);
            Assert.Equal(new[] { a, b }, mgr.SocketList());
            Assert.IsType<HjTcpNetwork>(a);
            var evA = new ConnectionEvents(a);
            var evB = new ConnectionEvents(b);
            // Plain assignment replaces any earlier OnClosed handler, so this one records the
            // event itself for evA. It also removes a from the manager during its own callback,
            // which must not stop b from getting its close.
            a.OnClosed = (_, r, m) =>
            {
                evA.Events.Add(("closed", r, m));
                mgr.DisposeSocket(a);
            };
            foreach (var c in new[] { a, b })
            {
                c.SetHostPort("127.0.0.1", server.Port);
                c.Connect();
            }
            // Accept order need not match a and b, so the test treats both peers alike and never
            // pairs one with a particular connection.
            var peers = new[] { server.Accept(), server.Accept() };
            Assert.True(w.StepUntil(() => evA.Count("connect") == 1 && evB.Count("connect") == 1, realSleepMs: 5));

            foreach (var p in peers) p.SendFrame(new byte[] { 5 });
            Assert.True(w.StepUntil(() => evA.Payloads.Count == 1 && evB.Payloads.Count == 1, realSleepMs: 5));

            foreach (var p in peers) p.Close();
            // Each peer's close reaches its own connection in its own time: wait for both.
            Assert.True(w.StepUntil(() => evA.Count("closed") == 1 && evB.Count("closed") == 1 && b.ThreadEnded,
                realSleepMs: 5, timeout: GameServerStub.Wait));
            // Both connections are closed by now, but b stays listed because nobody disposed it.
            Assert.Equal(new[] { b }, mgr.SocketList());
            Assert.Single(evA.Closed);
            Assert.Single(evB.Closed);
            Assert.True(peers[0].WaitClosedByClient());
        }
        finally
        {
            mgr.DestroySelf();
        }
        Assert.False(NetworkManager.hasInstance);
    }

    [Fact]
    public void Dispose_closes_every_connection_and_empties_the_list()
    {
        using var w = new TestWorld();
        using var server = new GameServerStub();
        var mgr = NetworkManager.Instance;
        var c = mgr.CreateConnection();
        c.SetHostPort("127.0.0.1", server.Port);
        c.Connect();
        var peer = server.Accept();
        // No frame is stepped after this call, so emptying the list and dropping the connection
        // cannot depend on a later update.
        mgr.DestroySelf();
        Assert.Empty(mgr.SocketList());
        Assert.True(peer.WaitClosedByClient());
        Assert.False(c.IsConnect);
    }

    [Fact]
    public void The_helpers_of_the_network_layer()
    {
        using (new TestWorld())
        {
            CustomDataStruct.Helper.Startup();
            Assert.True(CustomDataStruct.CustomDataStructHelper.hasInstance);
            var helper = CustomDataStruct.CustomDataStructHelper.Instance;
            Assert.True(helper.gameObject.isDontDestroy);
            helper.DestroySelf();
        }

        IPv6SupportMidleware.getIPType("game.example", "9000", out var ip, out var family);
        Assert.Equal(("game.example", AddressFamily.InterNetwork), (ip, family));

        // The waiter asks for two units: one leaves it blocked, so Join(100) times out, and the
        // second lets it finish. Being a background thread, a stuck waiter cannot keep the process
        // alive.
        var sem = new HjSemaphore();
        int got = 0;
        var waiter = new Thread(() => { sem.WaitResource(2); got = 1; }) { IsBackground = true };
        waiter.Start();
        sem.ProduceResrouce();
        Assert.False(waiter.Join(100));
        sem.ProduceResrouce();
        Assert.True(waiter.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, got);
    }
}
