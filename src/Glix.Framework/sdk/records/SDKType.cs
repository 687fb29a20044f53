/*
 * Numbers the SDKs for IBaseSDK.Type; these values are separate from LoginPlatformType, so
 * Facebook is 2 here but 51 there, and the two must not be interchanged.
 */
namespace Kestrune.SDKLibrary.Core;

/// <summary>The integer identity of an SDK.</summary>
public enum SDKType
{
    None = 0,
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
