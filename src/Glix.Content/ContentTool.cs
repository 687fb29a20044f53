namespace Glix.Content;

/// <summary>A failure caused by the input: the message names the file and says what is wrong with it.</summary>
internal sealed class ContentException(string message) : Exception(message);

/// <summary>The command line of the content tool.</summary>
internal static class ContentTool
{
    /// <summary>Exit code of a run refused for its input (a bad project, a bad bundle, a bad command line).</summary>
    public const int BadInput = 2;

    /// <summary>The usage text for the tool run as <paramref name="tool"/>; it ends with a line break.</summary>
    public static string Usage(string tool) => $"""
        usage: {tool} COMMAND ...
          build PROJECT OUT [--folder] [--small]
                        build the game project folder PROJECT into the package file OUT
                        (with --folder: into the package folder OUT; with --small: only the
                        first scene and what it needs, the rest comes with the content archives)
          publish PROJECT OUT
                        write the folder OUT that a content server serves for the hot update:
                        the content files, packagelist, packagesign, crc_json and crc_json_sign,
                        and the first start's content archives zipfile/VERSION/android*.zip
          list BUNDLE   show a bundle's signature check, assets and dependencies; given a package
                        (file or folder), every bundle of it

        """;

    /// <summary>The name the tool was started by: the program file, without the folder and the runtime's ".dll".</summary>
    public static string RunName()
    {
        var path = Environment.GetCommandLineArgs().FirstOrDefault();
        return string.IsNullOrEmpty(path) ? "Glix.Content" : Path.GetFileNameWithoutExtension(path);
    }

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, string? tool = null)
    {
        tool ??= RunName();
        try
        {
            switch (args.Count > 0 ? args[0] : null)
            {
                case "build":
                    return Build(args.Skip(1).ToList(), output);
                case "publish":
                    if (args.Count != 3)
                        throw new ContentException("publish takes PROJECT OUT");
                    var published = Publisher.Publish(args[1], args[2]);
                    output.WriteLine($"published {args[2]}: {published.Files} files, signature {published.Signature}");
                    return 0;
                case "list":
                    if (args.Count != 2)
                        throw new ContentException("list takes one bundle or package path");
                    return BundleLister.List(args[1], output);
                case "help" or "--help" or "-h":
                    output.Write(Usage(tool));
                    return 0;
                default:
                    errors.Write(Usage(tool));
                    return BadInput;
            }
        }
        catch (ContentException e)
        {
            errors.WriteLine("error: " + e.Message);
            return BadInput;
        }
        // A file the tool may not read is bad input too; the runtime's message names the path.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("error: " + e.Message);
            return BadInput;
        }
    }

    private static int Build(List<string> args, TextWriter output)
    {
        bool folder = args.Remove("--folder");
        bool small = args.Remove("--small");
        if (args.Count != 2 || args.Any(a => a.StartsWith("--", StringComparison.Ordinal)))
            throw new ContentException("build takes PROJECT OUT [--folder] [--small]");
        var result = PackageBuilder.Build(args[0], args[1], folder, small);
        output.WriteLine($"built {args[1]}: {result.Bundles} bundles, {result.Assets} assets, {result.Files} files");
        return 0;
    }
}
