namespace Glix.Client.Tests;

/// <summary>
/// The tests that run the demo inside the test process: the framework's global accessors are process-wide,
/// so these run one at a time, one collection beside the tests that start the client as a child process.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessDemo
{
    public const string Name = "demo in this process";
}
