namespace Desktop.Tests.Window;

/// <summary>
/// The game's scenes, stores and clocks in this process are statics: window tests that run side by side read
/// a layout or a store through them one at a time, inside this gate. Their apps run as children, outside it.
/// </summary>
internal static class ProcessStateGate
{
    private static readonly SemaphoreSlim s_gate = new(1, 1);

    public static IDisposable Enter()
    {
        s_gate.Wait();
        return new Exit();
    }

    private sealed class Exit : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
            {
                s_gate.Release();
            }
        }
    }
}
