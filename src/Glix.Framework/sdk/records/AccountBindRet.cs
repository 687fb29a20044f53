/*
 * Holds the outcome of binding an account; Create fills only ret from the reply, so the other
 * fields keep their defaults.
 */
using System.Text.Json.Nodes;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Kestrune.SDKLibrary.Core;

public class AccountBindRet
{
    public string? ret;
    public int AccountType;
    public string? Name;
    public LoginRet? loginRet;
    public bool isLogin;

    public static AccountBindRet Create(JsonObject reply) => new() { ret = TarskReply.Required(reply, "ret") };
}
