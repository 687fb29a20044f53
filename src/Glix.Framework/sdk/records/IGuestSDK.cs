/*
 * Adds guest login and guest binding to an SDK, answering through optional callbacks whose result
 * may be null.
 */
namespace Kestrune.SDKLibrary.Core;

public interface IGuestSDK : IBaseSDK
{
    void GuestLogin(Action<LoginRet?>? callback);

    void GuestBind(string guestAccount, string guestToken, Action<AccountBindRet?>? callback);

    void BindSucess();
}
