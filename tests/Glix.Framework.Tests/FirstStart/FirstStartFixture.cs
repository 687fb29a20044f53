using System.Collections;
using System.IO.Compression;
using System.Text;
using Com.Tarsk.Framework.Manager;
using Glix.Engine;
using Glix.Framework.Tests.NativeBridge;
using Glix.Framework.Tests.Resources;
using Glix.Tests.Shared;

namespace Glix.Framework.Tests.FirstStart;

/// <summary>Runs routines on a plain scene object; the test steps the host until one ends.</summary>
public sealed class RoutineHost : Behaviour
{
}

/// <summary>
/// A headless Android player on a package written by the test, a Java side answering the application's
/// version, and the fault server as the content server. Resets the first start's process-wide state.
/// </summary>
public sealed class FirstStartFixture : IDisposable
{
    public FirstStartFixture(bool development = false)
    {
        Res = new ResourceFixture(development: development);
        Java = new FakeJavaSide();
        Java.AnswerActivity("getAppVersion", _ => "2.3.0");
        Java.AnswerActivity("getAppBuild", _ => 45);
        Java.AnswerActivity("getPackageName", _ => "com.glix.demo");
        Server = new FaultServer();
        ResetStatics();
        GameContentDownloader.LoadScene = ScenesLoaded.Add;
    }

    public ResourceFixture Res { get; }

    public FakeJavaSide Java { get; }

    public FaultServer Server { get; }

    public List<string> ScenesLoaded { get; } = [];

    public HeadlessHost Host => Res.Host;

    /// <summary>The version folder the archives are served from and cached under.</summary>
    public static string Version => AppRuntime.Version;

    public string CacheFolder => Path.Combine(Res.Root, "cache", Version);

    public static void ResetStatics()
    {
        GameContentDownloader.isMiniPackage = false;
        GameContentDownloader.extMainPackageCount = 3;
        GameContentDownloader.oldPackageVersion = GameContentDownloader.DefaultOldPackageVersion;
        GameContentDownloader.LoadScene = Scenes.Load;
        GameContentDownloader.TreeMover = (s, d) => GameContentDownloader.MoveDir(s, d);
        GameContentDownloader.FolderRenamer = Directory.Move;
        GameContentDownloader.DownloadWorker.KeepPartialAbove = GameContentDownloader.DownloadWorker.DefaultKeepPartialAbove;
        GameContentDownloader.ComicsUpdateMsgBox.Random = Random.Shared.Next;
        OverseasConfig.Reset();
        OverseasConfig.isSupportObb = true;
    }

    /// <summary>Runs a routine to its end, stepping frames and yielding to the network between them.</summary>
    public void Run(IEnumerator routine, string what)
    {
        var runner = new SceneObject("runner").AddComponent<RoutineHost>();
        var r = runner.StartRoutine(routine);
        Res.StepUntilIo(() => r.IsDone, what);
    }

    /// <summary>A zip of the entries in order; a name ending in "/" is a folder entry, any other holds its name's text unless given bytes.</summary>
    public static byte[] Zip(params string[] names)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (string name in names)
            {
                var e = zip.CreateEntry(name, CompressionLevel.Fastest);
                if (!name.EndsWith('/'))
                {
                    using var s = e.Open();
                    s.Write(Encoding.UTF8.GetBytes("content of " + name));
                }
            }
        }
        return ms.ToArray();
    }

    public static byte[] Body(int n) => [.. Enumerable.Range(0, n).Select(i => (byte)(i * 13 + 5))];

    /// <summary>Refuses to rename the unzip folder, as a file system does across volumes, so the tree is moved instead.</summary>
    public static void RefuseUnzipRename() => GameContentDownloader.FolderRenamer = (src, dest) =>
    {
        if (src.TrimEnd('/') == GameContentDownloader.UnzipFolder.TrimEnd('/'))
            throw new IOException("Invalid cross-device link");
        Directory.Move(src, dest);
    };

    public string ArchiveUrl(string name) => Server.Http1Url + "/zipfile/" + Version + "/" + name;

    public void Dispose()
    {
        ResetStatics();
        Server.Dispose();
        Res.Dispose();
        Java.Dispose();
    }
}
