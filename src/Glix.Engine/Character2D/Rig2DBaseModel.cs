namespace Glix.Engine.Character2D;

/// <summary>
/// What a game's model class builds on: the runtime model and its matrix, the loaded expressions and
/// motions, a body motion queue, an expression queue and a mouth queue, eye blink, physics, pose, and the
/// values a frame update reads (drag, acceleration, lip sync). Loading goes through text the caller has read,
/// so the game decides where files come from.
/// </summary>
public class Rig2DBaseModel
{
    public Rig2DModel? runtimeModel;
    public Rig2DModelMatrix? modelMatrix;
    public readonly Dictionary<string, Rig2DExpression> expressions = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Rig2DMotion> motions = new(StringComparer.Ordinal);
    public readonly Rig2DMotionManager mainMotionManager = new();
    public readonly Rig2DMotionQueue expressionManager = new();
    public readonly Rig2DMotionManager mouthMotionManager = new();
    public Rig2DEyeBlink? eyeBlink;
    public Rig2DPhysics? physics;
    public Rig2DPose? pose;

    public bool initialized;
    public bool updating;
    public bool lipSync;
    public float lipSyncValue;
    public float accelX;
    public float accelY;
    public float accelZ;
    public float dragX;
    public float dragY;
    public long startTimeMSec = Rig2DKit.IsInitialized ? Rig2DKit.TimeMSec : 0;

    /// <summary>Reads the model file and makes the canvas two view units wide, centred.</summary>
    public void LoadModelData(string json)
    {
        runtimeModel = Rig2DModel.Load(json);
        modelMatrix = new Rig2DModelMatrix(runtimeModel.CanvasWidth, runtimeModel.CanvasHeight);
        startTimeMSec = Rig2DKit.TimeMSec;
    }

    public void LoadTexture(int index, Texture2D? texture) => runtimeModel?.SetTexture(index, texture);

    public static Rig2DExpression LoadExpression(string json) => Rig2DExpression.Load(json);

    public static Rig2DKeyMotion LoadMotion(string json) => Rig2DKeyMotion.Load(json);

    public void LoadPhysics(string json) => physics = Rig2DPhysics.Load(json);

    public void LoadPose(string json) => pose = Rig2DPose.Load(json);

    /// <summary>
    /// Whether the view point (x, y) lies inside the axis-aligned bounds of drawable <paramref name="drawableId"/>:
    /// the point is taken back to canvas units through the model matrix. An unknown drawable is never hit.
    /// </summary>
    public bool HitTestSimple(string drawableId, float testX, float testY)
    {
        if (runtimeModel is null || modelMatrix is null)
            return false;
        int i = runtimeModel.GetDrawableIndex(drawableId);
        if (i < 0)
            return false;
        float x = modelMatrix.InvertTransformX(testX), y = modelMatrix.InvertTransformY(testY);
        var (l, t, r, b) = runtimeModel.GetDrawableBounds(i);
        return x >= l && x <= r && y >= t && y <= b;
    }

    /// <summary>Lets go of the runtime model; a released base model updates and draws nothing.</summary>
    public virtual void Release()
    {
        runtimeModel?.Release();
        runtimeModel = null;
        initialized = false;
    }
}
