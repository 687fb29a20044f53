namespace Glix.Tests.Shared;

/// <summary>Places in the repository, found by walking up from the test binaries to Glix.sln.</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string DemoProject => Path.Combine(Root, "samples", "demo");

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Glix.sln")))
                return d.FullName;
        throw new DirectoryNotFoundException("Glix.sln not found above " + AppContext.BaseDirectory);
    }
}
