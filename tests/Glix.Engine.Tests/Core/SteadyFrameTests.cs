using System.Collections;
using System.Numerics;

namespace Glix.Engine.Tests.Core;

/// <summary>
/// Guards the frame path against allocation: a scene that keeps doing the same thing every frame (sprites,
/// labels, clip panels, two cameras, routines on every kind of wait, frame steps, a playing sound, held
/// input) must not allocate once it has warmed up, or play would run the collector every few seconds.
/// </summary>
public sealed class SteadyFrameTests : IDisposable
{
    private const int WarmUpFrames = 60;
    private const int MeasuredFrames = 300;

    private readonly StringWriter _log = new();
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions() with { ScreenWidth = 160, ScreenHeight = 120 });

    public SteadyFrameTests() => EngineLog.Output = _log;

    public void Dispose()
    {
        _host.Dispose();
        EngineLog.Output = Console.Out;
    }

    [Theory]
    [InlineData(1)]     // the pass over a handful of renderers
    [InlineData(500)]   // enough renderers that any per-renderer allocation shows many times over
    public void A_steady_frame_allocates_nothing(int sprites)
    {
        var counters = BuildScene(sprites);

        _host.Step(WarmUpFrames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(MeasuredFrames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The scene really ran through the measured frames: every routine kept resuming, nothing failed.
        Assert.Equal(WarmUpFrames + MeasuredFrames, counters.Updates);
        Assert.Equal(WarmUpFrames + MeasuredFrames, counters.LateUpdates);
        Assert.True(counters.EveryFrame >= MeasuredFrames, $"every-frame routine resumed {counters.EveryFrame} times");
        Assert.True(counters.EndOfFrame >= MeasuredFrames, $"end-of-frame routine resumed {counters.EndOfFrame} times");
        Assert.True(counters.Timed > MeasuredFrames / 10, $"timed routine resumed {counters.Timed} times");
        Assert.True(counters.Custom > MeasuredFrames / 5, $"custom-wait routine resumed {counters.Custom} times");
        Assert.True(counters.Invocations > MeasuredFrames / 10, $"repeating invocation ran {counters.Invocations} times");
        Assert.True(counters.Joined > MeasuredFrames / 10, $"joined routine resumed {counters.Joined} times");
        Assert.True(counters.Triggers > MeasuredFrames / 50, $"trigger notices {counters.Triggers}");
        Assert.True(_host.Renderer.DrawCalls > sprites, $"{_host.Renderer.DrawCalls} quads drawn");
        Assert.DoesNotContain("[E]", _log.ToString(), StringComparison.Ordinal);
    }

    private Counters BuildScene(int sprites)
    {
        var counters = new Counters();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 60;
        camera.Transform.Position = new Vector3(80, 60, -10);
        var minimap = new SceneObject("minimap").AddComponent<Camera>();
        minimap.TargetTexture = new RenderTexture(32, 24);
        minimap.Depth = -1;
        minimap.OrthographicSize = 60;
        minimap.Transform.Position = new Vector3(80, 60, -10);

        var texture = new Texture2D(4, 4);
        var pixels = new Color32[16];
        Array.Fill(pixels, new Color32(200, 100, 50, 160));
        texture.SetPixels(pixels);
        texture.Apply();

        var panel = new SceneObject("panel").AddComponent<ClipPanel>();
        panel.Rect = new Rect(10, 10, 100, 80);
        var inner = new SceneObject("inner").AddComponent<ClipPanel>();
        inner.Transform.SetParent(panel.Transform, false);
        inner.Rect = new Rect(20, 20, 60, 40);
        for (int i = 0; i < sprites; i++)
        {
            var s = new SceneObject("sprite" + i).AddComponent<SpriteRenderer>();
            // A third of the sprites sit under the panels, so clipping is on the measured path.
            if (i % 3 == 1)
                s.Transform.SetParent(panel.Transform, false);
            else if (i % 3 == 2)
                s.Transform.SetParent(inner.Transform, false);
            s.Texture = texture;
            s.SizeMode = SpriteSizeMode.WorldUnits;
            s.Size = new Vector2(6, 6);
            s.RenderQueue = i % 4;
            s.Transform.Position = new Vector3(i * 7 % 150, i * 13 % 110, 0);
            s.Transform.LocalEulerAngles = new Vector3(0, 0, i % 90);
        }
        for (int i = 0; i < 3; i++)
        {
            var label = new SceneObject("label" + i).AddComponent<TextRenderer>();
            label.Text = "Score 1234\nLevel " + i;
            label.PixelsPerUnit = 1;
            label.Transform.Position = new Vector3(5, 100 - i * 30, 0);
            if (i == 2)
                label.Transform.SetParent(inner.Transform, true);
        }

        // A renderer that draws many quads through one matrix, as a UI panel's draw call does.
        var quads = new SceneObject("quads").AddComponent<QuadBatch>();
        quads.Texture = texture;
        quads.Transform.SetParent(inner.Transform, false);

        var clock = new SceneObject("clock").AddComponent<TextRenderer>();
        clock.PixelsPerUnit = 1;
        clock.Transform.Position = new Vector3(100, 110, 0);

        var actor = new SceneObject("actor").AddComponent<Actor>();
        actor.Counters = counters;
        actor.Clock = clock;
        actor.Begin();

        var speaker = new SceneObject("speaker").AddComponent<AudioSource>();
        speaker.Clip = AudioClip.FromSamples("loop", new float[800], 1, 8000);
        speaker.Loop = true;
        speaker.Play();
        speaker.PlayOneShot(AudioClip.FromSamples("long", new float[8000 * 60], 1, 8000));

        // Renderers drawn through materials: a clip variant fed a new rectangle before every draw, a
        // cross-fade, and a seeded particle effect that keeps emitting and retiring particles.
        var clipped = new SceneObject("clipped").AddComponent<SpriteRenderer>();
        clipped.Texture = texture;
        clipped.SharedMaterial = new Material(Shader.Find("Unlit/Transparent Colored 1")!);
        clipped.SceneObject.AddComponent<ClipFeeder>();
        var flip = new Material(Shader.Find(Shader.TransparentFlipName)!);
        flip.SetTexture("_Tex2", texture);
        flip.SetFloat("_FlipValue", 0.5f);
        var fading = new SceneObject("fading").AddComponent<SpriteRenderer>();
        fading.Texture = texture;
        fading.SharedMaterial = flip;
        fading.Transform.Position = new Vector3(120, 20, 0);
        var sparks = new SceneObject("sparks").AddComponent<ParticleSystem>();
        sparks.Texture = texture;
        sparks.UseAutoRandomSeed = false;
        sparks.RandomSeed = 3;
        sparks.EmissionRate = 60;
        sparks.StartSpeed = 20;
        sparks.ConeAngle = 60;
        sparks.StartSize = 3;
        sparks.EndColor = new Color(1, 1, 1, 0);
        sparks.Transform.Position = new Vector3(80, 30, 0);
        sparks.Transform.SetParent(panel.Transform, true);

        // Walkers pacing through a trigger and up to a wall: sweeps, the grid and the trigger notices.
        var wall = new SceneObject("wall").AddComponent<BoxCollider>();
        wall.Size = new Vector3(4, 40, 4);
        wall.Transform.Position = new Vector3(150, 60, 0);
        var zone = new SceneObject("zone").AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(10, 40, 4);
        zone.Transform.Position = new Vector3(100, 60, 0);
        zone.SceneObject.AddComponent<TriggerCounter>().Counters = counters;
        for (int i = 0; i < 2; i++)
        {
            var walker = new SceneObject("walker" + i).AddComponent<CharacterController>();
            walker.Transform.Position = new Vector3(60 + 30 * i, 60, 0);
            walker.SceneObject.AddComponent<Pacer>();
        }

        _host.Input.PressKey(Key.Space);
        _host.Input.PointerDown(40, 30);
        _host.Input.AddTouch(1, 100, 50);
        return counters;
    }

    private sealed class Pacer : Behaviour
    {
        private float _direction = 1;

        protected internal override void OnUpdate()
        {
            var controller = GetComponent<CharacterController>()!;
            if (controller.Move(new Vector3(_direction * 3, 0, 0)) != CollisionFlags.None || controller.Transform.Position.X < 50)
                _direction = -_direction;
        }
    }

    private sealed class TriggerCounter : Behaviour, ITriggerHandler
    {
        public Counters Counters = null!;

        public void OnTriggerEnter(BoxCollider other) => Counters.Triggers++;

        public void OnTriggerExit(BoxCollider other) => Counters.Triggers++;
    }

    private sealed class QuadBatch : Renderer
    {
        public Texture2D? Texture;

        protected internal override void Draw(RenderContext context)
        {
            var m = Transform.LocalToWorldMatrix;
            for (int i = 0; i < 8; i++)
                context.DrawQuad(Texture, m, new Vector2(i * 4, 0), new Vector2(i * 4 + 3, 1), new Vector2(i * 4 + 4, 4), new Vector2(i * 4 + 1, 3), new Rect(0, 0, 1, 1), Color32.White);
        }
    }

    private sealed class ClipFeeder : Behaviour
    {
        private Renderer? _renderer;

        protected internal override void OnCreate() => _renderer = GetComponent<Renderer>();

        protected internal override void OnWillRenderObject(Camera camera) =>
            _renderer!.SharedMaterial!.SetVector("_ClipRange0", new Vector4(-1 - FrameTime.FrameCount % 7 * 0.01f, -1, 0.02f, 0.02f));
    }

    private sealed class Counters
    {
        public int Updates;
        public int LateUpdates;
        public int EveryFrame;
        public int EndOfFrame;
        public int Timed;
        public int Custom;
        public int Invocations;
        public int Joined;
        public int Triggers;
    }

    private sealed class Actor : Behaviour
    {
        // Waits are plain objects: a game that allocates a new one per yield allocates by its own choice,
        // so the routines here keep theirs.
        private static readonly Wait s_tenth = Wait.Seconds(0.1);
        private static readonly Wait s_realTenth = Wait.RealSeconds(0.1);
        private CustomWait? _everyOther;
        private long _lastCustom;

        // A label laid out again every frame: the game's texts are its own, the layout must add nothing.
        private static readonly string[] s_times = ["12:00\r\nam", "12:01\npm"];

        public Counters Counters { get; set; } = null!;

        public TextRenderer Clock { get; set; } = null!;

        public void Begin()
        {
            _everyOther = Wait.Until(() => FrameTime.FrameCount > _lastCustom + 1);
            StartRoutine(EveryFrame());
            StartRoutine(AtEndOfFrame());
            StartRoutine(Timed());
            StartRoutine(Custom());
            StartRoutine(Joiner());
            InvokeRepeating(() => Counters.Invocations++, 0.1f, 0.1f);
        }

        protected internal override void OnUpdate()
        {
            Counters.Updates++;
            Clock.Text = s_times[FrameTime.FrameCount % 2];
        }

        protected internal override void OnLateUpdate() => Counters.LateUpdates++;

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                Counters.EveryFrame++;
                // Reads of the frame's input and time, as a game makes them every frame.
                if (InputState.GetKey(Key.Space) && InputState.TouchCount == 2 && FrameTime.Delta > 0)
                    yield return null;
                else
                    yield return Wait.NextFrame;
            }
        }

        private IEnumerator AtEndOfFrame()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                Counters.EndOfFrame++;
            }
        }

        private IEnumerator Timed()
        {
            while (true)
            {
                yield return s_tenth;
                yield return s_realTenth;
                Counters.Timed++;
            }
        }

        private IEnumerator Custom()
        {
            while (true)
            {
                yield return _everyOther;
                _lastCustom = FrameTime.FrameCount;
                Counters.Custom++;
            }
        }

        // Waits on a routine handle: the first time until the routine ends, later for a routine long done.
        private IEnumerator Joiner()
        {
            var ticker = StartRoutine(Ticker());
            while (true)
            {
                yield return ticker;
                Counters.Joined++;
                yield return s_tenth;
            }
        }

        private static IEnumerator Ticker()
        {
            yield return s_tenth;
        }
    }
}
