/*
 * Carries the account and password that an inheritance reply yields; Create reads both through
 * TarskReply.Required, treating neither as optional.
 */
using System.Text.Json.Nodes;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Kestrune.SDKLibrary.Core;

public class AccountInheritRet
{
    public string? account;
    public string? password;

    public static AccountInheritRet Create(JsonObject reply) => new()
    {
        account = TarskReply.Required(reply, "account"),
        password = TarskReply.Required(reply, "password"),
    };
}
