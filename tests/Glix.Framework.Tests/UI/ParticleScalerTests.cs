using System.Numerics;
using Glix.Engine;

namespace Glix.Framework.Tests.UI;

/// <summary>Particle effects shrunk on screens taller than the target ratio of 16:9.</summary>
public sealed class ParticleScalerTests
{
    [Theory]
    // 2340 / 1080 is taller than 16 / 9: every effect takes (16 / 9) / (2340 / 1080) of its start scale.
    [InlineData(1080, 2340, true, 0.8205)]
    // Exactly the target ratio is not taller: nothing changes.
    [InlineData(1080, 1920, true, 1.0)]
    // Without the game manager's fitting the effects keep their scale on any screen.
    [InlineData(1080, 2340, false, 1.0)]
    public void Effects_under_the_scaler_take_the_ratio_of_the_target_to_the_screen(int width, int height, bool iPadBg, double factor)
    {
        using var game = new UIGame(screenWidth: width, screenHeight: height, iPadBg: iPadBg);
        var root = new SceneObject("fx");
        root.SetActive(false);
        var near = Effect("near", root.Transform, new Vector3(2, 2, 2));
        var holder = new SceneObject("holder");
        holder.Transform.SetParent(root.Transform, false);
        // A grand-child, and one that is inactive when the scaler is made: both are collected.
        var deep = Effect("deep", holder.Transform, new Vector3(1, 3, 1));
        var hidden = Effect("hidden", holder.Transform, Vector3.One);
        hidden.SceneObject.SetActive(false);
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(root.Transform, false);
        plain.Transform.LocalScale = new Vector3(5, 5, 5);
        var scaler = root.AddComponent<UIParticleScaler>();
        root.SetActive(true);
        game.Host.Step(3);

        float k = (float)factor;
        AssertScale(new Vector3(2, 2, 2) * k, near.LocalScale);
        AssertScale(new Vector3(1, 3, 1) * k, deep.LocalScale);
        AssertScale(Vector3.One * k, hidden.LocalScale);
        Assert.Equal(new Vector3(5, 5, 5), plain.Transform.LocalScale);
        Assert.Equal(factor < 1 ? 3 : 0, scaler.scaleDatas.Count);
    }

    private static Transform Effect(string name, Transform parent, Vector3 scale)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalScale = scale;
        go.AddComponent<ParticleSystem>();
        return go.Transform;
    }

    private static void AssertScale(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }
}
