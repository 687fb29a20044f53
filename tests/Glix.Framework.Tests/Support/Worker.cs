namespace Glix.Framework.Tests.Support;

/// <summary>Runs code on a thread other than the test's (the host's main thread) and waits for it.</summary>
public static class Worker
{
    public static void Run(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "worker did not finish");
        if (failure is not null)
            throw new AggregateException(failure);
    }
}
