using System.Globalization;
using Com.Tarsk.Framework.Utils;
using Kestrune.SDKLibrary.Core;
using Kestrune.SDKLibrary.Plugin;

namespace Kestrune.SDKLibrary.SDK;

/// <summary>
/// Crash reports through the Java plugin: the SDK manager hands every engine error and exception to
/// <see cref="ReportException"/>, which sends the current user id and then the report.
/// </summary>
public class FirebaseImpl : ICrashReporter, IPluginSDK
{
    private FirebasePluginHandle? _pluginHandle;

    public SDKType Type => SDKType.Firebase;

    public IPluginHandle? PluginHandle => _pluginHandle;

    /// <summary>Creates the plugin handle; the plugin sends no answers, so no listener is registered.</summary>
    public void Init() => _pluginHandle = new FirebasePluginHandle();

    public void DeInit() => Debugger.Log(string.Format(CultureInfo.InvariantCulture, "{0} Deinit success!", SDKTypeNames.Name(Type)));

    public void ReportException(string exceptionString)
    {
        if (_pluginHandle is null)
            return;
        Debugger.Log("firebase ReportException,exceptionString" + exceptionString);
        // The id first, on every report: a report carries the id valid when it was raised.
        _pluginHandle.SetUserNid(Const.UserId);
        _pluginHandle.FirebaseCrash(exceptionString);
    }
}
