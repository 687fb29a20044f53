using System.Numerics;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;

/// <summary>
/// Shrinks the particle effects under its object on screens taller than the target ratio, as the UI fitted to
/// the width shrinks: each effect's scale becomes its scale at creation times the target ratio over the screen's.
/// Works only with the game manager's <c>iPadBg</c> fitting on.
/// </summary>
public class UIParticleScaler : Behaviour
{
    /// <summary>One effect's transform and its local scale when it was collected.</summary>
    public class ScaleData
    {
        public Transform? transform;

        public Vector3 beginScale = Vector3.One;
    }

    /// <summary>The effects collected when the component was created; empty on screens that need no shrinking.</summary>
    [NotSerialized]
    public List<ScaleData> scaleDatas = [];

    protected override void OnCreate()
    {
        if (!(ioo.gameManager?.iPadBg ?? false) || !(Const.TargetHWRate < ScreenRate()))
            return;
        // Inactive effects too: they are shown later at the scale they need then.
        foreach (var particles in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            scaleDatas.Add(new ScaleData { transform = particles.Transform, beginScale = particles.Transform.LocalScale });
    }

    protected override void OnStart()
    {
        if (scaleDatas.Count == 0)
            return;
        float k = Const.TargetHWRate / ScreenRate();
        foreach (var data in scaleDatas)
        {
            if (data.transform is { IsDestroyed: false } t)
                t.LocalScale = data.beginScale * k;
        }
    }

    private static float ScreenRate() => ScreenInfo.Width == 0 ? 0 : ScreenInfo.Height / (float)ScreenInfo.Width;
}
