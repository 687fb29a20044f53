using System.Collections;
using System.Text;
using System.Text.Json;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Glix.Framework.Tests.NativeBridge;
using Glix.Framework.Tests.Resources;
using Glix.Tests.Shared;
using Manager.ResourceCheck;

namespace Glix.Framework.Tests.Repair;

/// <summary>
/// The repair scene without the game: a headless player (no "GameManager" object is used), a recording Java
/// side, and on demand the object "ResourceCheck" with its host component. Folders are the player's own.
/// </summary>
public sealed class RepairScene : IDisposable
{
    public RepairScene()
    {
        Java = new FakeJavaSide();
        F = new ResourceFixture();
        _ = F.Host;
        Directory.CreateDirectory(F.UpdateFolder);
    }

    public ResourceFixture F { get; }

    public FakeJavaSide Java { get; }

    public HeadlessHost Host => F.Host;

    public string UpdateFolder => F.UpdateFolder;

    /// <summary>The repair temporary folder.</summary>
    public string TempFolder => FileDownloadCenter.mSaveTempPath;

    private ResourceCheck? _check;

    /// <summary>The host object "ResourceCheck", made on first use.</summary>
    public ResourceCheck Check => _check ??= new SceneObject(ResourceCheck.ObjectName).AddComponent<ResourceCheck>();

    public string Put(string fullPath, string text) => Put(fullPath, Encoding.UTF8.GetBytes(text));

    public string Put(string fullPath, byte[] bytes)
    {
        ResourceFixture.PutFile(fullPath, bytes);
        return fullPath;
    }

    /// <summary>The CRC text of a text as the lists write it.</summary>
    public static string Crc(string text) => System.IO.Hashing.Crc32.HashToUInt32(Encoding.UTF8.GetBytes(text)).ToString("x2");

    public static string Md5(string text) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Writes the installed list "updatedfiles_v1.txt" with md5 "m", the size and flag 0 for each path.</summary>
    public void Installed(params string[] paths)
    {
        var table = new Hashtable();
        foreach (var p in paths)
            table[p] = new ArrayList { "m", 1L, 0 };
        UpdateManager.Instance.SaveUpdatedFileList(UpdateManager.Instance.GetUpdatedFileListPath(), false, table);
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds (real I/O and workers may be involved), sleeping a
    /// millisecond a frame so that game-time limits are never shorter than the real time a loopback answer takes.
    /// Fails with <paramref name="what"/> after 30 seconds (a machine busy with other runs).
    /// </summary>
    public void StepUntil(Func<bool> done, string what)
    {
        StepLoop.Until(done, () => Host.Step(), () => Thread.Sleep(1), what + ": not within 30 s");
    }

    /// <summary>Runs an operation that answers one JSON text and waits for it.</summary>
    public JsonElement Await(Action<CallbackString> start)
    {
        string? result = null;
        int calls = 0;
        start(text =>
        {
            calls++;
            result = text;
        });
        StepUntil(() => result is not null, "the result");
        // A few more frames: a second answer would show here.
        Host.Step(3);
        Assert.Equal(1, calls);
        return JsonDocument.Parse(result!).RootElement.Clone();
    }

    public void Dispose()
    {
        // No frame is stepped here: xunit may run the disposal on another thread than the test. The fixture's
        // reset closes the repair Lua state.
        F.Dispose();
        Java.Dispose();
    }
}
