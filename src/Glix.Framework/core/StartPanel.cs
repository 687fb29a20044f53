using System.Collections;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

namespace Com.Tarsk.Framework.Manager;

/// <summary>
/// The logo panel, on the game manager's object: the full-screen picture shows the logo for
/// <see cref="logoTime"/> seconds of real time, then the health notice for <see cref="healthTime"/>, then
/// tells the game manager that the logo sequence is over (on every later frame too, until Lua removes it).
/// </summary>
public class StartPanel : Behaviour
{
    /// <summary>The full-screen picture: the logo, then the health notice.</summary>
    public TextureWidget? texBg;

    /// <summary>Resource name of the health notice picture.</summary>
    public string healthImage = "Imgs/login/back_login_health.png";

    public float logoTime = 2;

    public float healthTime = 2;

    /// <summary>Real time at which the current phase began.</summary>
    public float startTime;

    public bool isShowHealth;

    public Texture2D? healthTexture;

    protected override void OnStart()
    {
        startTime = RealTime.time;
        isShowHealth = false;
        healthTexture = null;
        if (!(ioo.gameManager?.iPadBg ?? false) || texBg is null)
            return;
        float scale = Util.GetScreenScale();
        // A wider screen widens the picture, a taller one heightens it, so that it still covers the screen.
        if (Util.IsLowHWRate())
            texBg.width = (int)MathF.Ceiling(texBg.width / scale);
        else if (Util.IsHighHWRate())
            texBg.height = (int)MathF.Ceiling(texBg.height * scale);
    }

    protected override void OnUpdate()
    {
        float t = RealTime.time - startTime;
        if (!isShowHealth)
        {
            var res = ioo.resManager;
            if (t < logoTime || res is null)
                return;
            healthTexture = res.LoadTexture(healthImage);
            if (texBg is not null)
                texBg.texture = healthTexture;
            isShowHealth = true;
            startTime = RealTime.time;
            return;
        }
        if (t >= healthTime)
        {
            var gm = ioo.gameManager;
            if (gm is not null)
                gm.LogoShowEnd = true;
        }
    }

    protected override void OnDestroy()
    {
        if (healthTexture is not null)
            ioo.resManager?.UnLoadAsset(healthImage);
    }

    /// <summary>Waits a tenth of a second, then asks the native side to take its splash screen away.</summary>
    public IEnumerator RemoveSplash()
    {
        yield return Wait.Seconds(0.1f);
        Platform.removeSplash();
    }
}
