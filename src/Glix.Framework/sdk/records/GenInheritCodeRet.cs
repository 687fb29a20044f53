/*
 * Carries a generated inheritance code together with the reply's ret; Create reads both as
 * required texts and does not interpret ret.
 */
using System.Text.Json.Nodes;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Kestrune.SDKLibrary.Core;

public class GenInheritCodeRet
{
    public string? code;
    public string? ret;

    public static GenInheritCodeRet Create(JsonObject reply) => new()
    {
        code = TarskReply.Required(reply, "code"),
        ret = TarskReply.Required(reply, "ret"),
    };
}
