/*
 * Picks a command by the first argument and turns its outcome into an exit code. Run is the way
 * in: Build and Publish strip their options from a copy of the arguments, check what is left and
 * hand it to PackageBuilder or Publisher, while keygen and list are called straight from the
 * switch. Refused input travels up to Run as a ContentException, or as an I/O or access exception,
 * and becomes an error message and the code BadInput there. Exceptions of other types pass through
 * Run to its caller.
 */
using Glix.Engine;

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
          publish PROJECT OUT [--sign KEYFILE]
                        write the folder OUT that a content server serves for the hot update:
                        the content files, packagelist, packagesign, crc_json and crc_json_sign,
                        and the first start's content archives zipfile/VERSION/android*.zip with
                        their digest list digests.json (with --sign: packagelist.sig, crc_json.sig
                        and digests.json.sig, signed with the private key in KEYFILE)
          keygen PROJECT KEYFILE
                        make a content signing key pair: the public key goes into PROJECT's
                        glix-project.json, the private key into KEYFILE (outside the project,
                        readable by its owner only)
          list BUNDLE   show a bundle's signature check, assets and dependencies; given a package
                        (file or folder), every bundle of it

        """;

    /// <summary>The name the tool was started by: the program file, without the folder and the runtime's ".dll".</summary>
    public static string RunName()
    {
        var path = Environment.GetCommandLineArgs().FirstOrDefault();
        return string.IsNullOrEmpty(path) ? "Glix.Content" : Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>
    /// Results and requested help go to output, refusals to errors, so the two can be redirected
    /// apart. The tool name matters only for the usage text; when it is null, RunName supplies it.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, string? tool = null)
    {
        tool ??= RunName();
        try
        {
            // An empty command line gives null here, which matches no command and falls to the
            // default case, the same as an unknown word.
            switch (args.Count > 0 ? args[0] : null)
            {
                case "build":
                    // ToList makes a new list, so removing options from it leaves the caller's
                    // arguments alone.
                    return Build(args.Skip(1).ToList(), output);
                case "publish":
                    return Publish(args.Skip(1).ToList(), output);
                case "keygen":
                    // The count includes the command word itself: keygen, PROJECT and KEYFILE make
                    // 3.
                    if (args.Count != 3)
                        throw new ContentException("keygen takes PROJECT KEYFILE");
                    string publicKey = ContentSigning.KeyGen(args[1], args[2]);
                    output.WriteLine($"wrote the private key to {args[2]} (keep it secret and out of the project); public key {publicKey} set in {Path.Combine(args[1], GameProject.FileName)}");
                    return 0;
                case "list":
                    if (args.Count != 2)
                        throw new ContentException("list takes one bundle or package path");
                    // The exit code of list is whatever the lister returns, unlike the other
                    // commands, which return 0 once they finish.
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

    private static int Publish(List<string> args, TextWriter output)
    {
        string? keyFile = null;
        int sign = args.IndexOf("--sign");
        if (sign >= 0)
        {
            if (sign + 1 >= args.Count)
                throw new ContentException("--sign takes the private key file");
            keyFile = args[sign + 1];
            // Taking out both the option and its value lets --sign stand anywhere: "P --sign K O"
            // becomes "P O", with K kept as the key file.
            args.RemoveRange(sign, 2);
        }
        // The check runs after the known option is gone, so any "--" word still here is unknown or
        // repeated and is refused rather than taken as a path.
        if (args.Count != 2 || args.Any(a => a.StartsWith("--", StringComparison.Ordinal)))
            throw new ContentException("publish takes PROJECT OUT [--sign KEYFILE]");
        var published = Publisher.Publish(args[0], args[1], keyFile);
        output.WriteLine($"published {args[1]}: {published.Files} files, signature {published.Signature}" + (keyFile is null ? string.Empty : ", signed"));
        return 0;
    }

    private static int Build(List<string> args, TextWriter output)
    {
        // Remove drops the first match only and reports whether there was one. A flag given twice
        // therefore leaves a copy behind, which the check below refuses.
        bool folder = args.Remove("--folder");
        bool small = args.Remove("--small");
        if (args.Count != 2 || args.Any(a => a.StartsWith("--", StringComparison.Ordinal)))
            throw new ContentException("build takes PROJECT OUT [--folder] [--small]");
        var result = PackageBuilder.Build(args[0], args[1], folder, small);
        output.WriteLine($"built {args[1]}: {result.Bundles} bundles, {result.Assets} assets, {result.Files} files");
        return 0;
    }
}
