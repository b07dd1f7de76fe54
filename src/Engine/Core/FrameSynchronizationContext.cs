/*
 * Turns both ways of handing over a callback into work on the world's queue, so awaited code
 * resumes where that queue is run.
 */
namespace Engine;

/// <summary>Continuations of awaited tasks on the main thread resume in the frame loop.</summary>
public sealed class FrameSynchronizationContext(World world) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => world.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Queuing here and then waiting would block the very thread that has to run the work, so
        // the main thread runs it inline.
        if (world.IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        world.Post(() => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } });
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
