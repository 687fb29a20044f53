using System.Numerics;
using BenchmarkDotNet.Attributes;
using Com.Tarsk.Framework.Scene;
using Glix.Engine;

namespace Glix.Benchmarks;

/// <summary>
/// A headless frame of the map scene: 1,000 players, each a character controller with its walking
/// controller, one sprite and a <see cref="RendererGroup"/> tinting it, walking to and fro between two
/// borders (their sweeps, the physics grid and the trigger step included), and the map camera following the
/// first of them; beside the same 1,000 sprites moved to and fro by a plain loop and drawn by the engine.
/// Goal: the map frame costs at most 2x the plain one (the Ratio column).
/// </summary>
[MemoryDiagnoser]
public class MapSceneBenchmark
{
    private const int Players = 1_000;
    private const float Left = -20;
    private const float Right = 20;
    private const int Rows = 40;

    private HeadlessHost _host = null!;

    private bool Controllers { get; set; }

    [GlobalSetup(Target = nameof(PlainLoopFrame))]
    public void SetupPlain() => Setup(controllers: false);

    [GlobalSetup(Target = nameof(MapFrame))]
    public void SetupMap() => Setup(controllers: true);

    private void Setup(bool controllers)
    {
        Controllers = controllers;
        _host = new HeadlessHost(HeadlessHost.TempOptions() with { ScreenWidth = 750, ScreenHeight = 1334 });
        var camObject = new SceneObject("MapCamera");
        camObject.Transform.Position = new Vector3(0, 50, -10);
        var camera = camObject.AddComponent<Camera>();
        camera.OrthographicSize = 55;
        var follow = camObject.AddComponent<ConstrainedCamera>();
        follow.min = new Vector3(Left, 50, -10);
        follow.max = new Vector3(Right, 50, -10);

        var texture = new Texture2D(8, 8);
        var pixels = new Color32[64];
        Array.Fill(pixels, new Color32(230, 120, 40, 255));
        texture.SetPixels(pixels);
        texture.Apply();

        var random = new Random(3);
        var plain = new List<Transform>();
        for (int i = 0; i < Players; i++)
        {
            var go = new SceneObject("player" + i);
            // Rows 2.5 apart in y and 1.5 apart in z: no two players' boxes touch, so none holds another up.
            go.Transform.Position = new Vector3(Left + (float)random.NextDouble() * (Right - Left), i % Rows * 2.5f, i / Rows * 1.5f);
            var graphics = new SceneObject("graphics");
            graphics.Transform.SetParent(go.Transform, false);
            var idle = new SceneObject("idle");
            idle.Transform.SetParent(graphics.Transform, false);
            var sprite = idle.AddComponent<SpriteRenderer>();
            sprite.Texture = texture;
            sprite.SizeMode = SpriteSizeMode.WorldUnits;
            sprite.Size = new Vector2(1, 2);
            if (Controllers)
            {
                var controller = go.AddComponent<CharacterController>();
                controller.Radius = 0.5f;
                controller.Height = 2;
                var role = go.AddComponent<RoleController>();
                role.graphicsRoot = graphics.Transform;
                // The player's tint group over its sprite, recomputed and applied late in every frame.
                go.AddComponent<RendererGroup>();
                go.AddComponent<Pacer>().Role = role;
                if (i == 0)
                    follow.target = go.Transform;
            }
            else
                plain.Add(go.Transform);
        }
        if (!Controllers)
            new SceneObject("mover").AddComponent<PlainMover>().Items = [.. plain];
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoopFrame() => _host.Step();

    [Benchmark]
    public void MapFrame() => _host.Step();

    /// <summary>Turns a player round at each border.</summary>
    private sealed class Pacer : Behaviour
    {
        public RoleController Role = null!;

        protected internal override void OnUpdate()
        {
            if (Role.targetPos == Role.Transform.Position.X)
                Role.MoveTo(Role.Transform.Position.X < 0 ? Right : Left);
        }
    }

    /// <summary>The plain loop: every sprite's object stepped along x at the players' speed, turning at the borders.</summary>
    private sealed class PlainMover : Behaviour
    {
        public Transform[] Items = [];
        private float[] _direction = [];

        protected internal override void OnUpdate()
        {
            if (_direction.Length != Items.Length)
            {
                _direction = new float[Items.Length];
                Array.Fill(_direction, 1f);
            }
            float step = 4 * FrameTime.Delta;
            for (int i = 0; i < Items.Length; i++)
            {
                var p = Items[i].Position;
                p.X += _direction[i] * step;
                if (p.X > Right || p.X < Left)
                    _direction[i] = -_direction[i];
                Items[i].Position = p;
            }
        }
    }
}
