/*
 * Gives an SDK its SDKType identity and an Init/DeInit pair, shared by the narrower SDK
 * interfaces.
 */
namespace Kestrune.SDKLibrary.Core;

public interface IBaseSDK
{
    SDKType Type { get; }

    void Init();

    void DeInit();
}
