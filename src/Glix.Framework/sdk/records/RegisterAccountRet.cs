/*
 * Holds a registration's nid and authstatus, where a reply without the "authstatus" key counts as
 * "2"; a key present with a null value does not get that default.
 */
using System.Text.Json.Nodes;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Kestrune.SDKLibrary.Core;

public class RegisterAccountRet
{
    public string? authstatus;
    public string? nid;

    public static RegisterAccountRet Create(JsonObject reply) => new()
    {
        authstatus = reply.ContainsKey("authstatus") ? TarskReply.Text(reply, "authstatus") : "2",
        nid = TarskReply.Required(reply, "nid"),
    };
}
