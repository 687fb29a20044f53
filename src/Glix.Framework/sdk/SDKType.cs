using System.Globalization;

namespace Kestrune.SDKLibrary.Core;

/// <summary>
/// The number of a platform SDK. A member's name is the SDK's name: the key of its configuration table,
/// the first part of its plugin adapter object and Java class, and the name in log lines.
/// </summary>
public enum SDKType
{
    Nothing = 0,
    Tarsk = 1,
    Facebook = 2,
    Google = 3,
    GamePlayer = 4,
    GameCenter = 5,
    Apple = 6,
    AppsFlyer = 50,
    Adjust = 51,
    Twitter = 100,
    Instagram = 101,
    Line = 102,
    Firebase = 150,
    AIHelp = 300,
    WurmtanHelper = 301,
    RecordAudio = 350,
}

public static class SDKTypeNames
{
    /// <summary>The member's name, or the decimal text of a number without a member.</summary>
    public static string Name(SDKType type) =>
        Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(CultureInfo.InvariantCulture);
}
