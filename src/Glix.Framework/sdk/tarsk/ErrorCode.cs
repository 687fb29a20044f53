namespace Kestrune.SDKLibrary.Core;

/// <summary>
/// Failures of the in-house account service. 1 is the client's own (transport or an unreadable reply); the
/// rest are the service's "ret" values. A "ret" the list has no name for still travels as its number.
/// </summary>
public enum ErrorCode
{
    RetErrNetException = 1,
    RetErrCommon = 1000,
    RetErrChar = 1001,
    RetErrArgs = 1002,
    RetErrThirdPart = 1003,
    RetErrSession = 1004,
    RetErrPhoneVerify = 1005,
    RetErrCode = 1006,
    RetErrAccountExist = 1007,
    RetErrPhoneExist = 1008,
    RetErrPassword = 1009,
    RetErrPhoneVerifying = 1010,
    RetErrCodeSaveFailed = 1011,
    RetErrTokenVerifyFailed = 1012,
    RetErrTokenExpired = 1013,
    RetErrResetPassFailed = 1014,
    RetErrModifyPassFailed = 1015,
    RetErrBindPhoneFailed = 1016,
    RetErrGenGuestBusy = 1017,
    RetErrGenGuestFailed = 1018,
    RetErrServerBusy = 1019,
    RetErrAccountNotExist = 1020,
}
