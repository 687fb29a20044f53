using System.Globalization;
using System.Numerics;

namespace Glix.Engine.Tests.Animation;

/// <summary>A component with members for curves to drive and a method for events to call.</summary>
public sealed class Gauge : Behaviour
{
    public float level;

    public Vector3 Offset { get; set; }

    public List<string> Calls { get; } = [];

    public void OnMark(string text) => Calls.Add($"{text}@{FrameTime.FrameCount}");
}

/// <summary>The animator on a 10-frames-a-second clock: each step is 0.1 s of clip time.</summary>
public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new(step: 0.1);
    private readonly SceneObject _obj = new("anim");
    private readonly Gauge _gauge;
    private readonly Animator _animator;

    public AnimatorTests()
    {
        _gauge = _obj.AddComponent<Gauge>();
        _animator = _obj.AddComponent<Animator>();
    }

    public void Dispose() => _host.Dispose();

    private void Load(string json) => _animator.ControllerAsset = new TextAsset("ctl", System.Text.Encoding.UTF8.GetBytes(json));

    private const string Rise = """
        {
          "clips": {
            "rise": {
              "curves": [
                { "component": "Gauge", "member": "level", "keys": [[0, 0], [1, 10]] },
                { "component": "Glix.Engine.Tests.Animation.Gauge", "member": "Offset.y", "keys": [[0, 4], [0.5, 2]] }
              ],
              "events": [
                { "time": 0, "function": "OnMark", "parameter": "start" },
                { "time": 0.25, "function": "OnMark", "parameter": "quarter" },
                { "time": 1, "function": "OnMark", "parameter": "end" }
              ]
            }
          },
          "states": [ { "name": "rise", "clip": "rise" } ]
        }
        """;

    [Fact]
    public void Curves_drive_members_and_events_fire_once_as_the_clip_passes_their_time()
    {
        Load(Rise);
        _gauge.Offset = new Vector3(7, 0, 9);
        Assert.False(_animator.IsInitialized);

        _host.Step();   // frame 1: the first step enters the state at time 0
        Assert.True(_animator.IsInitialized);
        Assert.Equal("rise", _animator.CurrentStateName);
        Assert.Equal(0, _gauge.level);
        Assert.Equal(new Vector3(7, 4, 9), _gauge.Offset);   // one axis written, the others kept

        _host.Step(5);  // 0.5 s
        Assert.Equal(5, _gauge.level, 4);
        Assert.Equal(2, _gauge.Offset.Y, 4);

        _host.Step(10); // past the end: the clip holds its last values
        Assert.Equal(10, _gauge.level, 4);
        Assert.Equal(["start@1", "quarter@4", "end@11"], _gauge.Calls);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_every_cycle()
    {
        Load("""
            {
              "clips": { "beat": { "length": 0.5, "loop": true,
                "events": [ { "time": 0, "function": "OnMark", "parameter": "a" }, { "time": 0.3, "function": "OnMark", "parameter": "b" } ] } },
              "states": [ { "name": "beat", "clip": "beat" } ]
            }
            """);

        _host.Step(11);   // 0 .. 1.0 s of clip time

        Assert.Equal(["a@1", "b@4", "a@6", "b@9", "a@11"], _gauge.Calls);
    }

    // A controller with states "idle" and "moved" and one transition idle -> moved on parameter p.
    private static string OneTransition(string type, string mode, float threshold) => string.Create(CultureInfo.InvariantCulture, $$"""
        {
          "parameters": [ { "name": "p", "type": "{{type}}" } ],
          "states": [
            { "name": "idle", "transitions": [ { "to": "moved", "conditions": [ { "parameter": "p", "mode": "{{mode}}", "threshold": {{threshold}} } ] } ] },
            { "name": "moved" }
          ]
        }
        """);

    [Theory]
    [InlineData("bool", "if", 0, 1, true)]
    [InlineData("bool", "if", 0, 0, false)]
    [InlineData("bool", "ifNot", 0, 0, true)]
    [InlineData("trigger", "if", 0, 1, true)]
    [InlineData("int", "equals", 3, 3, true)]
    [InlineData("int", "equals", 3, 2, false)]
    [InlineData("int", "notEqual", 3, 2, true)]
    [InlineData("int", "greater", 3, 3, false)]   // strictly greater
    [InlineData("int", "greater", 3, 4, true)]
    [InlineData("float", "greater", 0.5, 0.6, true)]
    [InlineData("float", "less", 0.5, 0.5, false)] // strictly less
    [InlineData("float", "less", 0.5, 0.4, true)]
    public void Transitions_follow_each_kind_of_parameter(string type, string mode, float threshold, float value, bool moves)
    {
        Load(OneTransition(type, mode, threshold));
        _host.Step();
        Assert.Equal("idle", _animator.CurrentStateName);

        switch (type)
        {
            case "bool": _animator.SetBool("p", value != 0); break;
            case "trigger" when value != 0: _animator.SetTrigger("p"); break;
            case "int": _animator.SetInteger("p", (int)value); break;
            case "float": _animator.SetFloat("p", value); break;
        }
        _host.Step();

        Assert.Equal(moves ? "moved" : "idle", _animator.CurrentStateName);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_that_takes_it()
    {
        Load("""
            {
              "parameters": [ { "name": "go", "type": "trigger" } ],
              "states": [
                { "name": "a", "transitions": [ { "to": "b", "conditions": [ { "parameter": "go" } ] } ] },
                { "name": "b", "transitions": [ { "to": "a", "conditions": [ { "parameter": "go" } ] } ] }
              ]
            }
            """);
        _animator.SetTrigger("go");   // before the first step: kept

        _host.Step();                  // enters a
        _host.Step();                  // a -> b, using the trigger
        _host.Step(3);

        Assert.Equal("b", _animator.CurrentStateName);
        Assert.False(_animator.GetBool("go"));
    }

    [Fact]
    public void An_exit_time_waits_for_the_clip_and_the_next_state_starts_with_its_own_events()
    {
        Load("""
            {
              "clips": {
                "open": { "length": 0.3 },
                "done": { "events": [ { "time": 0, "function": "OnMark", "parameter": "done" } ] }
              },
              "states": [
                { "name": "opening", "clip": "open", "transitions": [ { "to": "shown", "exitTime": 1 } ] },
                { "name": "shown", "clip": "done" }
              ]
            }
            """);

        _host.Step(3);   // time 0.2 of 0.3
        Assert.Equal("opening", _animator.CurrentStateName);
        _host.Step();    // 0.3: played through

        Assert.Equal("shown", _animator.CurrentStateName);
        Assert.Equal(["done@4"], _gauge.Calls);
    }

    [Fact]
    public void Play_before_the_first_step_picks_the_entry_state_and_an_unknown_state_changes_nothing()
    {
        Load(Rise.Replace("""[ { "name": "rise", "clip": "rise" } ]""", """[ { "name": "still" }, { "name": "rise", "clip": "rise" } ]""", StringComparison.Ordinal));
        _animator.Play("rise");

        _host.Step(6);
        Assert.Equal("rise", _animator.CurrentStateName);
        Assert.Equal(5, _gauge.level, 4);

        _animator.Play("nowhere");
        Assert.Equal("rise", _animator.CurrentStateName);
        _animator.Play("rise", 0.2f);   // at once, at 0.2 of its clip
        Assert.Equal(2, _gauge.level, 4);
    }

    [Fact]
    public void A_playing_looping_clip_with_transitions_to_check_allocates_nothing_per_frame()
    {
        Load("""
            {
              "parameters": [ { "name": "stop", "type": "trigger" }, { "name": "n", "type": "int" } ],
              "clips": { "spin": { "length": 0.7, "loop": true, "curves": [
                { "component": "Gauge", "member": "level", "keys": [[0, 0], [0.7, 7]] },
                { "component": "Gauge", "member": "Offset.x", "keys": [[0, 0], [0.7, 1]] } ] } },
              "states": [
                { "name": "spin", "clip": "spin", "transitions": [
                  { "to": "still", "conditions": [ { "parameter": "stop" }, { "parameter": "n", "mode": "greater", "threshold": 2 } ] } ] },
                { "name": "still" }
              ]
            }
            """);
        _host.Step(20);
        float before = _gauge.level;

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(50);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(0, allocated);
        Assert.NotEqual(before, _gauge.level);   // it really played
        Assert.Equal("spin", _animator.CurrentStateName);
    }

    [Fact]
    public void A_template_gives_the_animator_its_controller_as_a_JSON_asset()
    {
        var dir = Path.Combine(Path.GetTempPath(), "glix-test", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "anim"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "anim", "box.json"), Rise);
            var tree = ObjectTree.Parse("""
                { "glixTree": 1, "objects": [ { "name": "Box", "components": [
                    { "type": "Glix.Engine.Tests.Animation.Gauge" },
                    { "type": "Glix.Engine.Animator", "fields": { "ControllerAsset": { "asset": "anim/box.json" } } } ] } ] }
                """, "box.template");
            var box = new Template("Box", tree, new ContentAssetResolver(new FolderContent(dir))).Instantiate();

            _host.Step(6);

            Assert.Equal("rise", box.GetComponent<Animator>()!.CurrentStateName);
            Assert.Equal(5, box.GetComponent<Gauge>()!.level, 4);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("""{ "states": [] }""", "no states")]
    [InlineData("""{ "states": [ { "name": "a", "transitions": [ { "to": "b", "exitTime": 1 } ] } ] }""", "unknown state \"b\"")]
    [InlineData("""{ "states": [ { "name": "a", "transitions": [ { "to": "a" } ] } ] }""", "neither conditions nor an exit time")]
    [InlineData("""{ "parameters": [ { "name": "f", "type": "float" } ], "states": [ { "name": "a", "transitions": [ { "to": "a", "conditions": [ { "parameter": "f", "mode": "equals" } ] } ] } ] }""", "Float parameter f")]
    [InlineData("""{ "parameters": [ { "name": "b", "type": "bool" } ], "states": [ { "name": "a", "transitions": [ { "to": "a", "conditions": [ { "parameter": "b", "mode": "greater" } ] } ] } ] }""", "Bool parameter b")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "x" } ] }""", "unknown clip \"x\"")]
    [InlineData("""{ "states": [ { "name": "a" } ], "clips": { "c": { "curves": [ { "component": "C", "member": "m", "keys": [[1]] } ] } } }""", "[time, value]")]
    [InlineData("""{ "states": [ { "name": "a" } ] """, "not valid JSON")]
    public void A_broken_controller_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => AnimatorController.Parse(json, "box"));

        Assert.StartsWith("box: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_animator_with_a_broken_controller_stays_uninitialised()
    {
        Load("""{ "states": [] }""");

        _host.Step(2);

        Assert.False(_animator.IsInitialized);
        Assert.Null(_animator.CurrentStateName);
    }
}
