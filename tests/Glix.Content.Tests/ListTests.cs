/*
 * Runs the tool's "list" command on a bundle inside a package, on whole packages in both forms, on
 * damaged files and on a missing path, and compares its lines and exit code. Each test starts from
 * a SampleProject of its own and builds a package first where it needs one.
 */
using Glix.Engine;

namespace Glix.Content.Tests;

public sealed class ListTests : IDisposable
{
    private readonly SampleProject _project = new();

    public void Dispose() => _project.Dispose();

    /// <summary>
    /// Builds the single-file form beside the output folder and fails the calling test at once if
    /// the build does not end with 0.
    /// </summary>
    private string BuildPackage()
    {
        var package = _project.Output + ".glixpkg";
        Assert.Equal(0, SampleProject.Run("build", _project.Root, package).Code);
        return package;
    }

    [Fact]
    public void A_bundle_lists_its_signature_check_assets_and_dependencies_one_a_line()
    {
        var package = BuildPackage();

        // The part after "!" is the path of a bundle within the package file.
        var (code, text, _) = SampleProject.Run("list", package + "!assets/prefabs/badge.prefab");

        Assert.Equal(0, code);
        // Size and byte length are read back from the package, so the expected lines follow the
        // sample's content. The comparison below covers the whole output, order included.
        var size = AssetBundle.LoadFromFile(package + "!assets/prefabs/badge.prefab")!.Entries[0].Size;
        Assert.Equal(
            [
                "signature: ok (GLXAB)",
                $"bundle: prefabs/badge.prefab (format 1, {PackageFiles.ReadPath(package + "!assets/prefabs/badge.prefab")!.Length} bytes)",
                $"asset: template badge.prefab {size}",
                "dependency: textures/logo.png",
                "dependency: sounds/click.wav",
            ],
            text.TrimEnd().Split(Environment.NewLine));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_package_lists_every_asset_of_the_project(bool folder)
    {
        var package = folder ? _project.Output : BuildPackage();
        if (folder)
            Assert.Equal(0, SampleProject.Run("build", _project.Root, package, "--folder").Code);

        var (code, text, _) = SampleProject.Run("list", package);

        Assert.Equal(0, code);
        var lines = text.Split(Environment.NewLine);
        // The space after the bundle and asset names keeps a name from passing as the start of a
        // longer one.
        foreach (var (bundle, kind, asset) in SampleProject.Bundles)
        {
            Assert.Contains($"bundle: {bundle} ", text);
            Assert.Contains(lines, l => l.StartsWith($"asset: {kind.ToString().ToLowerInvariant()} {asset} ", StringComparison.Ordinal));
        }
        // These two look for whole lines in the collection, so the second passes only if the logo
        // is listed with no " -> " part after it.
        Assert.Contains("listed: prefabs/badge.prefab -> textures/logo.png, sounds/click.wav", lines);
        Assert.Contains("listed: textures/logo.png", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("signature: wrong", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("wrong signature", "signature: wrong")]
    [InlineData("truncated", "bundle: refused")]
    public void A_file_that_is_no_bundle_is_reported_with_exit_code_2(string damage, string line)
    {
        var path = _project.Output + ".bundle";
        var bytes = AssetBundleWriter.TextBundle("x", "y"u8.ToArray());
        // One case cuts the last two bytes and leaves the start intact; the other puts "<" in
        // front, which moves the signature one byte along.
        File.WriteAllBytes(path, damage == "truncated" ? bytes[..^2] : [(byte)'<', .. bytes]);

        var (code, text, _) = SampleProject.Run("list", path);

        Assert.Equal(2, code);
        Assert.Contains(text.Split(Environment.NewLine), l => l.StartsWith(line, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_path_is_an_error_naming_it()
    {
        // Nothing is written at this path, and the name is expected on the error stream, where the
        // damaged files above are reported on standard output.
        var (code, _, err) = SampleProject.Run("list", _project.Output + "-absent");
        Assert.Equal(2, code);
        Assert.Contains("-absent", err);
    }
}
