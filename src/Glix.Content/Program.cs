/*
 * Runs the content tool on the console and returns its exit code.
 */
namespace Glix.Content;

internal static class Program
{
    private static int Main(string[] args) => ContentTool.Run(args, Console.Out, Console.Error);
}
