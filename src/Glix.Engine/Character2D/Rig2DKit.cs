namespace Glix.Engine.Character2D;

/// <summary>
/// The 2D character kit's global switch. Every model is made between <see cref="Init"/> and
/// <see cref="Dispose"/>; loading a model outside that bracket throws, so a missing start-up call shows as one
/// clear message instead of a model that never appears.
/// </summary>
/// <remarks>
/// Models are JSON: a model file (canvas, parameters, parts, deformers, drawables), key-curve motions,
/// expressions, pendulum physics, pose groups and a description that names them all
/// (<see cref="Rig2DDescription"/>). Main thread only.
/// </remarks>
public static class Rig2DKit
{
    /// <summary>Whether <see cref="Init"/> ran and <see cref="Dispose"/> has not yet.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Turns the kit on; calling it again changes nothing.</summary>
    public static void Init() => IsInitialized = true;

    /// <summary>Turns the kit off. Models made before keep working; new ones cannot be made.</summary>
    public static void Dispose() => IsInitialized = false;

    /// <summary>The kit's clock in milliseconds: the engine's real time since start-up.</summary>
    public static long TimeMSec => (long)Math.Round(FrameTime.RealTimeSinceStartupAsDouble * 1000);

    internal static void Require(string what)
    {
        if (!IsInitialized)
            throw new InvalidOperationException("the 2D character kit is not initialised: call Init before " + what);
    }
}
