using Glix.Engine;

namespace Com.Tarsk.Framework.Utils;

public sealed partial class Util
{
    /// <summary>The first animation state of a skeletal animation; null for none, and an error logged for one without states.</summary>
    public static BoneAnimationState? GetBoneAnimState(BoneAnimation? anim)
    {
        if (!Exists(anim))
            return null;
        if (anim!.states is not { Count: > 0 } states)
        {
            Debugger.LogError("GetBoneAnimState states null or len 0");
            return null;
        }
        return states[0];
    }
}
