using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrune.SDKLibrary.Core;

namespace Kestrune.SDKLibrary.TarskPlatform;

/// <summary>
/// The account service's operations, one signed request each. A success builds the operation's record
/// from the reply; a reply the record cannot be built from is a transport failure (code 1). Every failure
/// reaches <see cref="OnAuthError"/> first, then the operation's own failure callback. No state is kept
/// between calls.
/// </summary>
public class AuthSystem
{
    /// <summary>Told of every failure of every operation, before the operation's own failure callback.</summary>
    public Action<int, string?>? OnAuthError;

    public void Login(Dictionary<string, string?> param, Action<LoginRet>? success, Action<ErrorCode, string>? failed) =>
        Send(TarskConfig.loginAPI, param, LoginRet.Create, success, failed);

    /// <summary>A non-empty "code" selects the mail-code registration.</summary>
    public void RegisterAccount(Dictionary<string, string?> param, Action<RegisterAccountRet>? success, Action<ErrorCode, string>? failed)
    {
        ArgumentNullException.ThrowIfNull(param);
        string url = param.TryGetValue("code", out var code) && !string.IsNullOrEmpty(code)
            ? TarskConfig.registerMailByCodeAccountAPI
            : TarskConfig.registerAccountAPI;
        Send(url, param, RegisterAccountRet.Create, success, failed);
    }

    /// <summary>The success callback takes nothing: the reply carries no record.</summary>
    public void SendMailCode(Dictionary<string, string?> param, Action? success, Action<ErrorCode, string>? failed) =>
        Send<bool>(TarskConfig.mailcodeAPI, param, _ => true, success is null ? null : _ => success(), failed);

    public void GenerateGuestAccount(Dictionary<string, string?> param, Action<GenGuestRet>? success, Action<ErrorCode, string>? failed) =>
        Send(TarskConfig.genguestAPI, param, GenGuestRet.Create, success, failed);

    public void ThirdPlatformLogin(Dictionary<string, string?> param, Action<LoginRet>? success, Action<ErrorCode, string>? failed) =>
        Send(TarskConfig.verifyPlatform, param, LoginRet.Create, success, failed);

    public void ThirdPlatformBind(Dictionary<string, string?> param, Action<AccountBindRet>? success, Action<ErrorCode, string>? failed) =>
        Send(TarskConfig.bindPlatform, param, AccountBindRet.Create, success, failed);

    public void QueryPlatforms(Dictionary<string, string?> param, Action<QueryPlatformsRet>? success, Action<ErrorCode, string>? failed) =>
        Send(TarskConfig.queryPlatforms, param, QueryPlatformsRet.Create, success, failed);

    public void GuestBind(Dictionary<string, string?> param, Action<AccountBindRet>? success, Action<ErrorCode, string>? failed) =>
        Send(TarskConfig.bindGuestAccountAPI, param, AccountBindRet.Create, success, failed);

    public void GuestBindByCode(Dictionary<string, string?> param, Action<AccountBindRet>? success, Action<ErrorCode, string>? failed) =>
        Send(TarskConfig.bindGuestAccountByCode, param, AccountBindRet.Create, success, failed);

    public void AccountInherit(Dictionary<string, string?> param, Action<AccountInheritRet>? success, Action<ErrorCode, string>? failed) =>
        Send(TarskConfig.AccountInherit, param, AccountInheritRet.Create, success, failed);

    public void GenInheritCode(Dictionary<string, string?> param, Action<GenInheritCodeRet>? success, Action<ErrorCode, string>? failed) =>
        Send(TarskConfig.GenInheritCode, param, GenInheritCodeRet.Create, success, failed);

    private void Send<T>(string url, Dictionary<string, string?> param, Func<JsonElement, T> create, Action<T>? success, Action<ErrorCode, string>? failed)
    {
        void Failure(ErrorCode code, string message)
        {
            OnAuthError?.Invoke((int)code, message);
            failed?.Invoke(code, message);
        }

        void Success(JsonObject reply)
        {
            T record;
            try
            {
                record = create(TarskReply.Element(reply));
            }
            // A member the record needs is missing, or "bindlist" is not a list of objects.
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
            {
                // The reply said success but the record cannot stand: to the caller it is an unreadable reply.
                Failure(ErrorCode.RetErrNetException, e.Message);
                return;
            }
            // What the caller's callback throws is its own failure, logged by the transport; never a second result.
            success?.Invoke(record);
        }

        TarskCore.Instance.http.SendHttpPostRequest(url, param, Success, Failure, TarskHTTP.EncryptType.MD5);
    }
}
