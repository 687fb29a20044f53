/*
 * Moves an account by code: GenInheritCode answers with a code, and AccountInherit takes one with
 * a password, reporting the inherited credentials and the login through separate callbacks.
 */
namespace Kestrune.SDKLibrary.Core;

public interface IInheritSDK : IBaseSDK
{
    bool InheritMode { get; set; }

    void GenInheritCode(string account, string id, string token, string password, Action<GenInheritCodeRet?>? callback);

    void AccountInherit(string code, string password, Action<AccountInheritRet?>? inheritCallback, Action<LoginRet?>? loginCallback);

    string? GetInheritCode(string account);
}
