/*
 * Checks how a text message addressed by object name and method name reaches script components.
 * NativeMessage.Send serves other threads: it leaves the message with the world, and the next Step
 * runs the receivers on the main thread. NativeMessage.Deliver acts at once and answers with a
 * NativeMessageResult, which the second test goes through case by case. Each test creates its
 * TestWorld first, because the objects and the log it reads depend on it.
 */
using Engine;
using Engine.Platform;
using TestSupport;
using Xunit;

namespace Engine.Tests.Platform;

public class NativeMessageTests
{
    private sealed class Receiver : MonoBehaviour
    {
        public readonly List<(string arg, int thread, int frame)> Got = new();
        /// <summary>
        /// Private here but public in Other, so the lookup must find receivers whatever their
        /// access. The recorded thread id lets the test prove where the call ran.
        /// </summary>
        private void onDeeplink(string url) => Got.Add((url, Environment.CurrentManagedThreadId, Time.frameCount));
        public void Count(int n) => Got.Add(("int " + n, 0, 0));
        public void Boom(string _) => throw new InvalidOperationException("receiver failed");
    }

    private sealed class Other : MonoBehaviour
    {
        public int Calls;
        public void onDeeplink(string _) => Calls++;
    }

    [Fact]
    public void A_message_sent_from_another_thread_reaches_every_receiver_on_the_main_thread_at_the_next_frame()
    {
        using var w = new TestWorld("native");
        var go = new GameObject("UnityDeeplinks");
        var r = go.AddComponent<Receiver>();
        var o = go.AddComponent<Other>();
        EngineObject.DontDestroyOnLoad(go);
        int main = Environment.CurrentManagedThreadId;
        var world = w.World;
        var t = new Thread(() => NativeMessage.Send(world, "UnityDeeplinks", "onDeeplink", "app://x?parameter=1"));
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(5)));
        // Join has returned, so Send has finished. An empty list shows it queued the message
        // instead of calling the receiver on the sending thread.
        Assert.Empty(r.Got);
        w.Step();
        Assert.Equal(("app://x?parameter=1", main), (r.Got.Single().arg, r.Got.Single().thread));
        Assert.Equal(1, o.Calls);
    }

    [Fact]
    public void Missing_objects_and_receivers_a_wrong_signature_and_a_throwing_receiver_are_logged_and_go_no_further()
    {
        using var w = new TestWorld("native");
        var go = new GameObject("Referrer");
        var r = go.AddComponent<Receiver>();

        Assert.Equal(NativeMessageResult.NoObject, NativeMessage.Deliver("Nowhere", "onDeeplink", "x"));
        // Count takes an int and the text "5" is not converted for it, so this ends like a method
        // that does not exist.
        Assert.Equal(NativeMessageResult.NoReceiver, NativeMessage.Deliver("Referrer", "Count", "5"));
        Assert.Equal(NativeMessageResult.NoReceiver, NativeMessage.Deliver("Referrer", "Missing", "x"));
        // One character past the limit is enough to be refused, although object and method both
        // exist.
        Assert.Equal(NativeMessageResult.Refused, NativeMessage.Deliver("Referrer", "onDeeplink", new string('a', NativeMessage.MaxArgumentLength + 1)));
        Assert.Equal(NativeMessageResult.Refused, NativeMessage.Deliver("", "onDeeplink", "x"));
        // Delivered means a receiver was run, not that it succeeded: the exception stays out of
        // the caller and ends up in the error log.
        Assert.Equal(NativeMessageResult.Delivered, NativeMessage.Deliver("Referrer", "Boom", "x"));
        Assert.Empty(r.Got);
        Assert.Contains(w.Log.Errors, e => e.Contains("receiver failed", StringComparison.Ordinal));

        // An inactive object is not found by name, so the answer changes from the object's earlier
        // results to NoObject.
        go.SetActive(false);
        Assert.Equal(NativeMessageResult.NoObject, NativeMessage.Deliver("Referrer", "onDeeplink", "x"));
    }
}
