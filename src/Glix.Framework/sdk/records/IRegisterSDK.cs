/*
 * Adds registration to an SDK, answered through an optional callback whose result may be null.
 */
namespace Kestrune.SDKLibrary.Core;

public interface IRegisterSDK : IBaseSDK
{
    void Register(Action<RegisterAccountRet?>? callback);
}
