using System.Globalization;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// Developer panel for trying the on-demand downloads by hand: three rows, each with a path, an expected size
/// in bytes and a progress label ("obj1/input", "obj1/inputSize", "obj1/lblProgress"; "obj2", "obj3"), a
/// path to check ("check/input"), and the buttons' operations below. An input's text is the label on its
/// object. Files come from <see cref="serverAddress"/> + "/share/test/update/".
/// </summary>
public class TestDownload : Behaviour
{
    /// <summary>The development server's address; the panel asks its update folder.</summary>
    public string serverAddress = Environment.GetEnvironmentVariable("GLIX_DEVSERVER_HTTP") ?? "http://127.0.0.1:7002";

    /// <summary>What <see cref="OnButtonDownAll"/> downloads, in order: path and size in bytes.</summary>
    public static readonly (string Path, int Size)[] AllFiles =
    [
        ("bedtimestory/1.ogg", 35273260),
        ("bedtimestory/1.mp3", 43307395),
        ("bedtimestory/2.ogg", 24380828),
        ("bedtimestory/2.mp3", 29307021),
        ("bedtimestory/3.ogg", 53873651),
        ("bedtimestory/3.mp3", 64693953),
        ("bedtimestory/4.ogg", 53784703),
        ("bedtimestory/4.mp3", 64790501),
    ];

    /// <summary>The base URL the panel downloads from.</summary>
    public string BaseUrl => serverAddress.TrimEnd('/') + "/share/test/update/";

    protected override void OnCreate() => ioo.downloadManager?.Init();

    protected override void OnStart()
    {
        var dm = ioo.downloadManager;
        if (dm is null)
            return;
        dm.UpdateUri = BaseUrl;
        // Rows 1 and 2 show what is stored; row 3 shows progress only once its own buttons are used.
        for (int row = 1; row <= 2; row++)
            SetProgress(row, Percent(dm.GetDownloadedSize(RowPath(row)), RowSize(row)));
    }

    private TextLabel? Label(string path) => Transform.Find(path)?.SceneObject.GetComponent<TextLabel>();

    private string InputText(string path) => Label(path)?.text.Trim() ?? "";

    /// <summary>The path typed in a row.</summary>
    public string RowPath(int row) => InputText("obj" + row + "/input");

    /// <summary>The size typed in a row; 0 when it is no 32-bit number.</summary>
    public int RowSize(int row) => int.TryParse(InputText("obj" + row + "/inputSize"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int size) ? size : 0;

    // Stored bytes against the expected size; a row without a size shows nothing done.
    private static float Percent(long stored, int size) => size > 0 ? (float)stored / size : 0f;

    private void SetProgress(int row, float progress)
    {
        var label = Label("obj" + row + "/lblProgress");
        if (label is not null)
            label.text = (progress * 100).ToString("0.00", CultureInfo.InvariantCulture) + "%";
    }

    public void OnButtonDown1() => DownLoad(RowPath(1), RowSize(1), OnProgress1);

    public void OnButtonDown2() => DownLoad(RowPath(2), RowSize(2), OnProgress2);

    public void OnButtonDown3() => DownLoad(RowPath(3), RowSize(3), OnProgress3);

    public void OnButtonStop1() => StopDownload(RowPath(1));

    public void OnButtonStop2() => StopDownload(RowPath(2));

    public void OnButtonStop3() => StopDownload(RowPath(3));

    public void OnButtonDelete1() => DeleteDownload(RowPath(1), OnProgress1);

    public void OnButtonDelete2() => DeleteDownload(RowPath(2), OnProgress2);

    public void OnButtonDelete3() => DeleteDownload(RowPath(3), OnProgress3);

    public void OnButtonDownAll()
    {
        foreach (var (path, size) in AllFiles)
            DownLoad(path, size, OnProgress);
    }

    public void OnButtonCheck()
    {
        string path = InputText("check/input");
        bool exist = ioo.downloadManager?.Exist(path) ?? false;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "{0} exist:{1}", path, exist ? "True" : "False"));
    }

    public void DownLoad(string filePath, int sz, WebDownloadHandler.CallbackProgress progress)
    {
        EngineLog.Info("DownLoad " + filePath);
        ioo.downloadManager?.StartDownload(filePath, sz, OnGetLength, progress, OnError, OnComplete);
    }

    public void StopDownload(string filePath) => ioo.downloadManager?.StopDownload(filePath);

    public void DeleteDownload(string filePath, WebDownloadHandler.CallbackProgress progress)
    {
        ioo.downloadManager?.DeleteDownload(filePath);
        progress(filePath, 0);
    }

    public void OnGetLength(string path, int length) =>
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "File:{0}, Size:{1}", path, length));

    public void OnError(string path, int errCode, string msg)
    {
    }

    public void OnComplete(string path) => EngineLog.Info("Download Complete:" + path);

    public void OnProgress1(string path, float progress) => SetProgress(1, progress);

    public void OnProgress2(string path, float progress) => SetProgress(2, progress);

    public void OnProgress3(string path, float progress) => SetProgress(3, progress);

    public void OnProgress(string path, float progress)
    {
    }
}
