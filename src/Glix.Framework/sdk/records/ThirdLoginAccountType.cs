/*
 * Fixes the account type numbers as compile-time constants, which other assemblies copy in and
 * keep until they are rebuilt.
 */
namespace Kestrune.SDKLibrary.Core;

/// <summary>The "accounttype" of social logins and binds.</summary>
public static class ThirdLoginAccountType
{
    public const int Tarsk = 2;
    public const int Guest = 3;
    public const int Facebook = 5;
    public const int Google = 6;
    public const int Inherit = 7;
    public const int GameCenter = 10;
    public const int Apple = 11;
}
