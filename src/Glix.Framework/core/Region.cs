/// <summary>Release regions; a value may combine several.</summary>
[Flags]
public enum Region
{
    None = 0,
    Global = 1,
    CN = 2,
    TW = 4,
    KR = 8,
    EU = 16,
    JP = 32,
}

/// <summary>Tests and changes of <see cref="Region"/> sets.</summary>
public static class RegionExtension
{
    private static readonly Region[] s_members = [.. Enum.GetValues<Region>().OrderBy(r => (int)r)];

    /// <summary>False for r ≤ 0; otherwise whether every bit of r is set.</summary>
    public static bool HasFlag(this Region region, int r) => r > 0 && ((int)region & r) == r;

    public static Region Add(this Region region, Region r) => region | r;

    public static Region Add(this Region region, int r) => region | (Region)r;

    public static Region Remove(this Region region, Region r) => region & ~r;

    public static Region Remove(this Region region, int r) => region & ~(Region)r;

    public static bool IsNone(this Region region) => region == Region.None;

    public static bool IsGlobal(this Region region) => region == Region.Global;

    public static bool HasGlobal(this Region region) => (region & Region.Global) != 0;

    /// <summary>At most one bit set; <see cref="Region.None"/> counts as single.</summary>
    public static bool IsSingle(this Region region) => ((int)region & ((int)region - 1)) == 0;

    /// <summary>Every member but <see cref="Region.None"/> whose bit is set, in ascending value order.</summary>
    public static List<Region> GetAllRegions(this Region region) =>
        [.. s_members.Where(r => r != Region.None && (region & r) == r)];

    /// <summary>The member whose lower-cased name equals the trimmed, lower-cased text; <see cref="Region.None"/> otherwise.</summary>
    public static Region ToRegion(string? regionStr)
    {
        if (string.IsNullOrEmpty(regionStr))
            return Region.None;
        string text = regionStr.Trim().ToLowerInvariant();
        foreach (var r in s_members)
        {
            if (r.ToString().ToLowerInvariant() == text)
                return r;
        }
        return Region.None;
    }
}
