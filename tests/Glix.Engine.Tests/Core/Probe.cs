using Glix.Engine;

namespace Glix.Engine.Tests.Core;

/// <summary>A behaviour that writes each moment it sees into a shared journal.</summary>
public class Probe : Behaviour
{
    public static List<string> Journal { get; } = [];

    public string Label = "p";

    private void Note(string moment) => Journal.Add($"{Label}.{moment}");

    protected internal override void OnCreate() => Note("create");

    protected internal override void OnEnable() => Note("enable");

    protected internal override void OnStart() => Note("start");

    protected internal override void OnUpdate() => Note("update");

    protected internal override void OnLateUpdate() => Note("late");

    protected internal override void OnDisable() => Note("disable");

    protected internal override void OnDestroy() => Note("destroy");

    protected internal override void OnPause(bool paused) => Note(paused ? "pause" : "resume");

    protected internal override void OnQuit() => Note("quit");

    public void Ping(string text) => Note("ping:" + text);
}

/// <summary>A behaviour with no moments of its own, to carry routines.</summary>
public sealed class Carrier : Behaviour
{
}
