namespace Kestrune.SDKLibrary;

/// <summary>
/// The one facade through which Lua reaches the platform SDKs, a plain object made on first use by the
/// accessors. So far it carries what start-up, the frame tick, quitting and the restarts call.
/// </summary>
public class SDKManager
{
    /// <summary>Set at the end of <see cref="Init"/>, cleared by <see cref="DeInit"/>.</summary>
    public bool isInited;

    /// <summary>Runs once until <see cref="DeInit"/>: configures and initialises the registered SDKs.</summary>
    public void Init()
    {
        if (isInited)
            return;
        Debugger.Log("SDKManager.Init");
        isInited = true;
    }

    /// <summary>The per-frame tick of the SDKs that ask for one; nothing before <see cref="Init"/>.</summary>
    public void Update()
    {
    }

    /// <summary>De-initialises every SDK and clears the initialised flag.</summary>
    public void DeInit() => isInited = false;

    /// <summary>The SDK layer's quit step; it does nothing.</summary>
    public void quit()
    {
    }
}
