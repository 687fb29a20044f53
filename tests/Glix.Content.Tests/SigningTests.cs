using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;

namespace Glix.Content.Tests;

/// <summary>keygen and publish --sign: the key pair, the detached signatures and what stays as peers knew it.</summary>
public sealed class SigningTests : IDisposable
{
    private readonly SampleProject _p = new();

    public void Dispose() => _p.Dispose();

    private string KeyFile => _p.Root + "-content.key";

    private byte[] ProjectKey() =>
        Convert.FromBase64String(JsonNode.Parse(File.ReadAllText(Path.Combine(_p.Root, GameProject.FileName)))![ContentSignature.Member]![ContentSignature.KeyName]!.GetValue<string>());

    private static void Ok((int Code, string Out, string Err) r) => Assert.True(r.Code == 0, r.Err);

    [Fact]
    public void Keygen_then_publish_with_sign_gives_signatures_the_project_key_verifies_and_leaves_every_served_file_as_it_was()
    {
        string before = File.ReadAllText(Path.Combine(_p.Root, GameProject.FileName));
        Ok(SampleProject.Run("keygen", _p.Root, KeyFile));

        // The private key: owner-only from the moment it exists; the project keeps its members and gains the public key.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(KeyFile), StringComparison.Ordinal);
        var project = JsonNode.Parse(File.ReadAllText(Path.Combine(_p.Root, GameProject.FileName)))!.AsObject();
        Assert.Equal(JsonNode.Parse(before)!["content"]!.ToJsonString(), project["content"]!.ToJsonString());
        byte[] key = ProjectKey();
        Assert.Equal(32, key.Length);

        string plain = _p.Output + "-plain", signed = _p.Output + "-signed";
        Ok(SampleProject.Run("publish", _p.Root, plain));
        Ok(SampleProject.Run("publish", _p.Root, signed, "--sign", KeyFile));

        string digests = Path.Combine("zipfile", "3.1.4", ContentSignature.DigestListName);
        foreach (var name in new[] { "packagelist", "crc_json", digests })
        {
            byte[] content = File.ReadAllBytes(Path.Combine(signed, name));
            byte[] sig = File.ReadAllBytes(Path.Combine(signed, name + ContentSignature.Suffix));
            Assert.True(ContentSignature.IsValid(content, sig, key), name);
            Assert.False(ContentSignature.IsValid([.. content, 0], sig, key), name + " with a byte more");
        }
        var plainFiles = Directory.GetFiles(plain, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(plain, f)).Order().ToList();
        var signedFiles = Directory.GetFiles(signed, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(signed, f)).ToHashSet();
        Assert.Equal(plainFiles.Count + 3, signedFiles.Count);
        foreach (var rel in plainFiles)
            Assert.Equal(File.ReadAllBytes(Path.Combine(plain, rel)), File.ReadAllBytes(Path.Combine(signed, rel)));

        // The digest list names each archive of this version with its size and SHA-256.
        using var list = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(signed, digests)));
        Assert.Equal("3.1.4", list.RootElement.GetProperty("version").GetString());
        foreach (var zip in Directory.GetFiles(Path.Combine(signed, "zipfile", "3.1.4"), "*.zip"))
        {
            var entry = list.RootElement.GetProperty("archives").GetProperty(Path.GetFileName(zip));
            Assert.Equal(new FileInfo(zip).Length, entry.GetProperty("size").GetInt64());
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(zip))), entry.GetProperty("sha256").GetString());
        }
    }

    [Fact]
    public void Keygen_refuses_a_key_file_inside_the_project_or_one_that_exists_and_publish_refuses_a_key_that_is_not_the_projects()
    {
        string projectFile = Path.Combine(_p.Root, GameProject.FileName);
        string before = File.ReadAllText(projectFile);

        var inside = SampleProject.Run("keygen", _p.Root, Path.Combine(_p.Root, "keys", "content.key"));
        Assert.Equal(ContentTool.BadInput, inside.Code);
        Assert.Contains("outside the project folder", inside.Err);
        Assert.False(Directory.Exists(Path.Combine(_p.Root, "keys")));
        // Nor through a link that leads into it.
        Directory.CreateSymbolicLink(_p.Root + "-link", _p.Root);
        var linked = SampleProject.Run("keygen", _p.Root, Path.Combine(_p.Root + "-link", "content.key"));
        Assert.Equal(ContentTool.BadInput, linked.Code);
        Directory.Delete(_p.Root + "-link");
        Assert.False(File.Exists(Path.Combine(_p.Root, "content.key")));
        Assert.Equal(before, File.ReadAllText(projectFile));

        // Unsigned content cannot be signed with a key the project does not name.
        var noKey = SampleProject.Run("publish", _p.Root, _p.Output, "--sign", KeyFile);
        Assert.Equal(ContentTool.BadInput, noKey.Code);

        Ok(SampleProject.Run("keygen", _p.Root, KeyFile));
        string keyText = File.ReadAllText(KeyFile);
        var again = SampleProject.Run("keygen", _p.Root, KeyFile);
        Assert.Equal(ContentTool.BadInput, again.Code);
        Assert.Contains("never overwritten", again.Err);
        Assert.Equal(keyText, File.ReadAllText(KeyFile));

        // A second pair replaces the project's public key: the first private key no longer signs for it.
        Ok(SampleProject.Run("keygen", _p.Root, KeyFile + "2"));
        var stale = SampleProject.Run("publish", _p.Root, _p.Output, "--sign", KeyFile);
        Assert.Equal(ContentTool.BadInput, stale.Code);
        Assert.Contains("not the pair", stale.Err);
        Assert.False(Directory.Exists(_p.Output));
    }
}
