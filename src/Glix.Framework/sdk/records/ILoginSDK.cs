/*
 * Describes an SDK that logs accounts in and exposes its remembered ones as KeyChain; a null
 * LoginRet in a callback means failure or cancel.
 */
namespace Kestrune.SDKLibrary.Core;

public interface ILoginSDK : IBaseSDK
{
    IKeyChain KeyChain { get; }

    bool ServerAuth { get; set; }

    void TryAutoLogin(Action<LoginRet?>? callback);

    void Login(Action<LoginRet?>? callback);

    void AccountBind(string id, string token, Action<AccountBindRet?>? callback);

    void Logout(Action? callback);
}
