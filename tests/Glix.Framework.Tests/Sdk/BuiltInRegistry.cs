using System.Runtime.CompilerServices;
using Kestrune.SDKLibrary.SDK;

namespace Glix.Framework.Tests.Sdk;

/// <summary>
/// The registry's built-in SDKs register themselves once per process, on first use; some tests reset the
/// registry and some do not, so without this whether a game of a test starts, say, the game services login
/// (and logs that it has no configuration) would depend on which tests ran before it. Every test starts
/// from an empty registry instead and registers what it is about; a client run checks the built-ins.
/// </summary>
internal static class BuiltInRegistry
{
    [ModuleInitializer]
    internal static void StartEmpty()
    {
        SDKLoader.EnsureBuiltIns();
        SDKLoader.Reset();
    }
}
