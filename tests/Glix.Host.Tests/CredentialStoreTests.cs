using System.Text;
using System.Text.Json;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Kestrune.SDKLibrary.SDK;

namespace Glix.Host.Tests;

/// <summary>
/// The desktop credential store against a real secret service on a private bus, and against its sealed
/// file when no service answers: what the key chains write comes back in a new run, and the data folder
/// holds none of it in any form.
/// </summary>
public sealed class CredentialStoreTests : IClassFixture<SecretServiceSession>
{
    private readonly SecretServiceSession _session;

    public CredentialStoreTests(SecretServiceSession session) => _session = session;

    public enum Bus
    {
        SecretService,
        None,
        // An address where no bus listens: the store falls back to the sealed file.
        Dead,
    }

    private string? Address(Bus bus) => bus switch
    {
        Bus.SecretService => _session.Address,
        Bus.None => string.Empty,
        _ => "unix:path=" + Path.Combine(_session.Root, "no-bus-here"),
    };

    [Theory]
    [InlineData(Bus.SecretService)]
    [InlineData(Bus.None)]
    [InlineData(Bus.Dead)]
    public void Every_provider_s_records_come_back_in_a_new_run_and_the_data_folder_holds_no_secret(Bus bus)
    {
        using var f = new HostFixture(new DesktopHostOptions { SecretServiceBus = Address(bus) });
        string tag = bus + Guid.NewGuid().ToString("N")[..6];
        string guest = "G_" + tag, mail = tag + "@example.com";
        string guestPassword = "Planted#Guest-" + tag, password = "Planted#Pw-" + tag, code = "PLANTEDCODE" + tag;
        string fbToken = "PlantedFbToken-" + tag, oldToken = "PlantedOldToken-" + tag, appleToken = "PlantedApple-" + tag;
        string gcToken = "PlantedGameCenter-" + tag, gpToken = "PlantedGamePlayer-" + tag;
        // What an earlier version left in the clear: it is moved in and removed.
        string oldFile = f.Desktop.Credentials.OldFilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(oldFile)!);
        File.WriteAllText(oldFile, JsonSerializer.Serialize(new Dictionary<string, string>
        {
            [FBKeyChain.Key] = JsonSerializer.Serialize(new Dictionary<string, FBInnerAuth> { ["fb-old"] = new() { account = "fb-old", token = oldToken, timestamp = 1 } }),
        }));
        // And what it set aside when that file did not read: removed too.
        string damagedToken = "PlantedDamaged-" + tag;
        File.WriteAllText(oldFile + ".corrupt", "{ \"keychain.fbAuthDict\": \"" + damagedToken);

        var tarsk = new TarskKeyChain();
        tarsk[guest] = guestPassword;
        tarsk[mail] = password;
        tarsk.SetInheritCode(mail, code);
        new FBKeyChain()["fb-" + tag] = fbToken;
        new AppleKeyChain()["apple-" + tag] = appleToken;
        new GameCenterKeyChain()["gc-" + tag] = gcToken;
        new GamePlayerKeyChain()["gp-" + tag] = gpToken;

        Assert.Equal(bus == Bus.SecretService, f.Desktop.Credentials.UsesSecretService);
        Assert.False(File.Exists(oldFile));
        Assert.Equal(bus != Bus.SecretService, File.Exists(f.Desktop.Credentials.Sealed.FilePath));

        // A new run reads every record back.
        using (var again = new DesktopCredentialStore(keyFolder: f.KeyFolder, busAddress: Address(bus)))
        {
            CredentialStore.Current = again;
            var read = new TarskKeyChain();
            Assert.Equal((guestPassword, password, code), (read[guest], read[mail], read.GetInheritCode(mail)));
            var fb = new FBKeyChain();
            Assert.Equal((fbToken, oldToken), (fb["fb-" + tag], fb["fb-old"]));
            Assert.Equal(appleToken, new AppleKeyChain()["apple-" + tag]);
            Assert.Equal(gcToken, new GameCenterKeyChain()["gc-" + tag]);
            Assert.Equal(gpToken, new GamePlayerKeyChain()["gp-" + tag]);
            CredentialStore.Current = f.Desktop.Credentials;
        }

        var files = Directory.GetFiles(AppRuntime.PersistentDataPath, "*", SearchOption.AllDirectories);
        // With the secret service the data folder holds nothing of the store at all.
        Assert.Equal(bus == Bus.SecretService, files.Length == 0);
        foreach (string file in files)
        {
            byte[] bytes = File.ReadAllBytes(file);
            foreach (string secret in new[] { guestPassword, password, code, fbToken, oldToken, damagedToken, appleToken, gcToken, gpToken })
            {
                foreach (var (form, encoded) in Forms(secret))
                    Assert.True(bytes.AsSpan().IndexOf(encoded) < 0, Path.GetFileName(file) + " holds a planted secret as " + form);
            }
        }
    }

    [Fact]
    public void Each_data_folder_keeps_its_own_texts_in_the_secret_service()
    {
        string one = Path.Combine(_session.Root, "data-one"), two = Path.Combine(_session.Root, "data-two");
        using var first = new DesktopCredentialStore(one, Path.Combine(_session.Root, "keys"), _session.Address);
        using var second = new DesktopCredentialStore(two, Path.Combine(_session.Root, "keys"), _session.Address);

        first.Set("keychain.tarskAuthDict", "first");
        Assert.Null(second.Get("keychain.tarskAuthDict"));
        second.Set("keychain.tarskAuthDict", "second");
        first.Set("keychain.tarskAuthDict", "first again");
        first.Delete("keychain.tarskAuthDict");

        Assert.Null(first.Get("keychain.tarskAuthDict"));
        Assert.Equal("second", second.Get("keychain.tarskAuthDict"));
        Assert.True(first.UsesSecretService);
        Assert.True(first.EncryptedOnTheBus);
        Assert.False(Directory.Exists(one));
    }

    [Theory]
    [InlineData(false)]
    // Locked, with no one to answer the unlock prompt: the service dismisses it.
    [InlineData(true)]
    public void A_secret_service_that_goes_away_or_stays_locked_fails_the_read_instead_of_answering_empty(bool locked)
    {
        string data = Path.Combine(_session.Root, "data-gone");
        var own = new SecretServiceSession();
        try
        {
            using var store = new DesktopCredentialStore(data, Path.Combine(_session.Root, "keys"), own.Address);
            store.Set("k", "v");

            if (locked)
                own.LockLogin();
            else
                own.Dispose();

            Assert.ThrowsAny<IOException>(() => store.Get("k"));
            Assert.ThrowsAny<IOException>(() => store.Set("k", "w"));
        }
        finally
        {
            own.Dispose();
        }
    }

    // The secret as UTF-8, in Base64, in hex either case, and as UTF-16 either byte order.
    private static IEnumerable<(string Form, byte[] Bytes)> Forms(string secret)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(secret);
        yield return ("plain text", utf8);
        yield return ("Base64", Encoding.ASCII.GetBytes(Convert.ToBase64String(utf8)));
        yield return ("hex", Encoding.ASCII.GetBytes(Convert.ToHexStringLower(utf8)));
        yield return ("HEX", Encoding.ASCII.GetBytes(Convert.ToHexString(utf8)));
        yield return ("UTF-16", Encoding.Unicode.GetBytes(secret));
        yield return ("UTF-16BE", Encoding.BigEndianUnicode.GetBytes(secret));
    }
}
