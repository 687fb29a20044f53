namespace Kestrune.SDKLibrary.Core;

/// <summary>The "platform" value sent to the account service and kept as the game's platform type.</summary>
public static class LoginPlatformType
{
    public const int Nothing = 0;
    public const int TarskTourist = 1;
    public const int Tarsk = 2;
    public const int Facebook = 51;
    public const int Google = 52;
    public const int GameCenter = 53;
    public const int Apple = 56;
    public const int GoogleGameServices = 200001;
}
