using Com.Tarsk.Framework.Utils;
using Glix.Engine;

namespace Com.Tarsk.Framework.Manager;

public partial class GameManager
{
    /// <summary>The app-scoped count of launches in a row that Lua did not confirm in time.</summary>
    public const string ResLoadFailedCountKey = "UseResLoadFailedCount";

    /// <summary>The black layer shown under the repair prompt.</summary>
    public const string BlackLayerPath = "Prefabs/CommonPrefabs/BlackImg.prefab";

    /// <summary>The repair prompt's template.</summary>
    public const string RepairBoxPath = "Prefabs/CommonPrefabs/MsgBox_Ok_Cancel.prefab";

    public const string RepairPrompt = "The game update data is abnormal. A fix is recommended. After the fix, the update file will be downloaded again. \n Do you want to fix it right now?";

    /// <summary>
    /// The launch watchdog, 30 s after start: a confirmed launch resets the failure count; an unconfirmed
    /// one raises it and offers the repair over a black layer.
    /// </summary>
    public partial void TestLaunchSuccess()
    {
        if (isLaunchSuccess)
        {
            Debugger.Log("Launch Success");
            Util.SetInt(ResLoadFailedCountKey, 0, false);
            return;
        }
        // Handled once: a later check sees the flag.
        isLaunchSuccess = true;
        Debugger.Log("Launch Failed");
        Platform.setResLoaded();
        int count = Util.GetInt(ResLoadFailedCountKey, false);
        Util.SetInt(ResLoadFailedCountKey, count + 1, false);
        EngineLog.Info("resLoadFailedCount:" + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var ui = ioo.uiManager;
        ui?.CreateLayer(BlackLayerPath, false, layer =>
        {
            if (layer is null)
                return;
            ui.CreateMsgBox(RepairBoxPath, 1000, box =>
            {
                box?.GetComponent<MsgBox>()?.Init(RepairPrompt, OnRepairAnswer);
            });
        });
    }

    private static void OnRepairAnswer(int ret)
    {
        var gm = ioo.gameManager;
        if (gm is not null)
            gm.PressedQuit = false;
        // Cancel: the game goes on, the black layer stays.
        if (ret != 1)
            return;
        FileUtils.ClearDirectory(BundleUtils.UpdateDataPath);
        FileUtils.ClearDirectory(BundleUtils.TempCachePath + "update/");
        UpdateManager.Instance.ClearUpdateTemp();
        UpdateManager.Instance.ClearUpdatedList();
        var bundles = ioo.bundleManager;
        if (bundles is not null)
        {
            bundles.Clear();
            bundles.Init();
        }
        ioo.downloadManager?.Init();
        // Queued: by the time it runs the old game manager is gone and it finds none to reload.
        Util.Reload();
        ioo.RestartFirst();
    }
}
