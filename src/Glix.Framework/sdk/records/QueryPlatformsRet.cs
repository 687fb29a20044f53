/*
 * Turns a platform query's reply into typed entries: QueryPlatformsRet.Create checks the list and
 * hands each element to QueryPlatform.Create, so one malformed element fails the whole reply.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kestrune.SDKLibrary.TarskPlatform;

namespace Kestrune.SDKLibrary.Core;

public class QueryPlatformsRet
{
    public QueryPlatform[] bindlist = [];
    public string? ret;

    public static QueryPlatformsRet Create(JsonObject reply)
    {
        // A missing, null or non-array "bindlist" throws, while an empty array passes and gives an
        // empty list.
        if (reply["bindlist"] is not JsonArray list)
            throw new TarskReplyException("the reply lacks \"bindlist\"");
        return new QueryPlatformsRet
        {
            bindlist = [.. list.Select(e => QueryPlatform.Create(e as JsonObject ?? throw new TarskReplyException("a \"bindlist\" entry is not an object")))],
            ret = TarskReply.Required(reply, "ret"),
        };
    }
}

public class QueryPlatform
{
    public string? Platform;
    public int AccountType;
    public string? Name;
    public bool IsGuest;

    /// <summary>
    /// An AccountType that does not parse becomes 0 instead of failing: "51" gives 51, "x" gives 0.
    /// IsGuest is true for exactly "1", so "true" counts as false.
    /// </summary>
    public static QueryPlatform Create(JsonObject entry) => new()
    {
        AccountType = int.TryParse(TarskReply.Required(entry, "AccountType"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int t) ? t : 0,
        IsGuest = TarskReply.Required(entry, "IsGuest") == "1",
        Platform = TarskReply.Required(entry, "Platform"),
        Name = TarskReply.Required(entry, "Name"),
    };
}
