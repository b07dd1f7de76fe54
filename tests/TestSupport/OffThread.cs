namespace TestSupport;

/// <summary>Runs code on a fresh thread and waits for it, keeping the test on its own (main) thread.</summary>
public static class OffThread
{
    public static T Run<T>(Func<T> f)
    {
        T result = default!;
        Exception? error = null;
        var t = new Thread(() => { try { result = f(); } catch (Exception e) { error = e; } }) { IsBackground = true };
        t.Start();
        if (!t.Join(TimeSpan.FromSeconds(30))) throw new TimeoutException("Worker thread did not finish.");
        if (error != null) throw new AggregateException(error);
        return result;
    }

    public static void Run(Action a) => Run(() => { a(); return 0; });
}
