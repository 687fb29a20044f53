using Glix.Engine;

/// <summary>
/// A fire whose particle level changes: set <see cref="level"/>, then enable the component; it switches the
/// particle sets for that level and disables itself again.
/// </summary>
public class FireFade : Behaviour
{
    public ParticleSystem[] firehigh = [];
    public ParticleSystem[] firemid = [];
    public ParticleSystem[] firelow = [];
    public ParticleSystem[] atmosphere = [];

    /// <summary>The force range of the dying fire: each axis between -k and k.</summary>
    public float k = 0.1f;

    /// <summary>The simulation speed of the dying fire.</summary>
    public float speed = 2;

    /// <summary>The force module's randomise flag for the dying fire.</summary>
    public bool random;

    /// <summary>0 out, 1 low, 2 mid, 3 high; any other level changes nothing.</summary>
    public int level = 3;

    /// <summary>The set last switched on.</summary>
    public ParticleSystem[] current = [];

    protected override void OnEnable()
    {
        switch (level)
        {
            case 0:
                foreach (var ps in Live(current))
                {
                    var force = ps.ForceOverLifetime;
                    force.Enabled = true;
                    force.X = new ParticleRange(-k, k);
                    force.Y = new ParticleRange(-k, k);
                    force.Z = new ParticleRange(-k, k);
                    force.Randomized = random;
                    ps.SimulationSpeed = speed;
                }
                SetEmission(current, false);
                SetEmission(atmosphere, false);
                break;
            case 1:
                SetEmission(current, false);
                SetEmission(firelow, true);
                current = firelow;
                break;
            case 2:
                SetEmission(current, false);
                SetEmission(firemid, true);
                current = firemid;
                break;
            case 3:
                SetEmission(firehigh, true);
                SetEmission(firemid, false);
                SetEmission(firelow, false);
                current = firehigh;
                break;
        }
        Enabled = false;
    }

    private static IEnumerable<ParticleSystem> Live(ParticleSystem[]? set) => (set ?? []).Where(p => Exists(p));

    private static void SetEmission(ParticleSystem[]? set, bool on)
    {
        foreach (var ps in Live(set))
            ps.EmissionEnabled = on;
    }
}
