namespace Glix.Engine.Tests.Services;

/// <summary>
/// Puts the engine's process-wide services in a clean state before and after a test: this thread is the
/// main thread, the log is written to <see cref="Output"/>, a fresh temporary folder is at hand.
/// </summary>
public abstract class ServiceFixture : IDisposable
{
    protected ServiceFixture()
    {
        ResetAll();
        MainThread.Attach(Thread.CurrentThread);
        EngineLog.Output = Output;
        Folder = Path.Combine(Path.GetTempPath(), "glix-services-test", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    protected StringWriter Output { get; } = new();

    protected string Folder { get; }

    /// <summary>The lines written to the log so far.</summary>
    protected string[] OutputLines => Output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(l => l.TrimEnd('\r')).ToArray();

    public virtual void Dispose()
    {
        ResetAll();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Runs the main-thread queue until <paramref name="condition"/> holds. Between passes it blocks until a
    /// worker queues something, so it never spins and fails when nothing arrives for 30 seconds.
    /// </summary>
    protected static void DrainUntil(Func<bool> condition, string what)
    {
        for (int round = 0; round < 100_000; round++)
        {
            MainThread.Drain();
            if (condition())
                return;
            if (!MainThread.WaitForWork(TimeSpan.FromSeconds(30)))
                throw new TimeoutException($"{what}: nothing reached the main thread for 30 s");
        }
        throw new TimeoutException($"{what}: not after 100000 passes of the main-thread queue");
    }

    /// <summary>Waits for a signal from another thread, failing after 30 seconds.</summary>
    protected static void Await(Task task, string what)
    {
        if (!task.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException($"{what}: not within 30 s");
    }

    private static void ResetAll()
    {
        MainThread.Reset();
        EngineLog.Reset();
        Preferences.Detach();
        InputState.Reset();
        ScreenInfo.Reset();
        Reachability.Reset();
        WebRequest.TimeProvider = TimeProvider.System;
        WebRequest.UseHttp10 = false;
    }
}
