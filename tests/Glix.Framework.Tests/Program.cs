using Glix.Framework.Tests.Lua;

namespace Glix.Framework.Tests;

/// <summary>
/// The test assembly's entry point. The test runner does not use it; tests that need a fresh process run
/// this assembly as a child with the name of what to do.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => args switch
    {
        [LuaErrorChild.Command, .. var rest] => LuaErrorChild.Run(rest),
        [Update.InstallKillChild.Command, .. var rest] => Update.InstallKillChild.Run(rest),
        [FirstStart.FirstStartKillChild.Command, .. var rest] => FirstStart.FirstStartKillChild.Run(rest),
        _ => 2,
    };
}
