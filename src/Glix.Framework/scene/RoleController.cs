/*
 * Each update may first turn a held pointer into a new target x, then takes one step toward the
 * target, so a press takes effect in the same frame. The state shared by both halves is targetPos:
 * standing means it equals the current x exactly, and anything that relocates the player must call
 * StandStill afterwards or the player walks back. On creation the component registers itself with
 * the scene manager, which calls back OnSceneChanged to refresh the borders once a scene is
 * present.
 */
using System.Numerics;
using Com.Tarsk.Framework.Utils;
using Glix.Engine;
using Glix.Toolkit;

namespace Com.Tarsk.Framework.Scene;

/// <summary>
/// The player of the map scene: walks along x to where the pointer is held in the lower band of the
/// screen (not on the UI), between the scene's borders, tells Lua its new target, and shows its "idle" or
/// "walk" graphics facing the way it goes.
/// </summary>
public class RoleController : Behaviour
{
    public enum EAnim
    {
        invalid = -1,
        idle = 0,
        walk = 1,
    }

    public float runSpeed = 4;
    public Transform? graphicsRoot;
    public float touchInterval = 0.2f;
    public BoneAnimation? skeletonAnimation;
    public string runName = "Run";
    public string idleName = "Idle";
    public Camera? cam;
    public Camera? uicam;
    public Transform? leftBorder;
    public Transform? rightBorder;
    public float targetPos;
    public CharacterController? controller;
    /// <summary>
    /// A half turn about the vertical axis, used when walking toward smaller x.
    /// </summary>
    public Quaternion flippedRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
    /// <summary>
    /// Not a position: X is the shortest walk accepted from standing, Y and Z are the lower and
    /// upper world y of the touch band.
    /// </summary>
    public Vector3 validOpArea;
    public Transform? shadow;
    public Transform? idle;
    public Transform? walk;
    /// <summary>
    /// Starts as invalid so that the first change to idle is not skipped as a repeat.
    /// </summary>
    public EAnim animState = EAnim.invalid;
    public UIInputCamera? uiCamera;
    public ColliderHit hit;
    public ColliderHit[] raycastHits = new ColliderHit[10];
    public float touchTime = -1;

    /// <summary>
    /// The unused graphic is pushed far along z while its object stays active.
    /// </summary>
    private static readonly Vector3 Hidden = new(0, 0, 10000);

    protected override void OnCreate()
    {
        var manager = ioo.sceneManager;
        if (manager is not null)
        {
            // Must precede the call below, which returns early while the manager has no role
            // controller.
            manager.roleController = this;
            manager.OnSceneChanged();
            cam = manager.Camera;
        }
        uiCamera = ioo.uiManager?.UICamera;
        uicam = uiCamera?.Camera;
        raycastHits = new ColliderHit[10];
        CopyBorders();
        controller = GetComponent<CharacterController>();
        StandStill();
        if (Exists(cam))
        {
            float o = cam!.OrthographicSize;
            float w = ScreenInfo.Width, h = ScreenInfo.Height;
            // With orthographic size 3 on a 1600x800 screen the view is 12 wide, giving a minimum
            // walk of 1.2 and a band from y -3 up to, but not including, -1.
            validOpArea = new Vector3(h == 0 ? 0 : 2 * o * w / h / 10, -o, o / -3);
        }
        if (Exists(graphicsRoot))
        {
            shadow = graphicsRoot!.Find("shadow");
            idle = graphicsRoot.Find("idle");
            walk = graphicsRoot.Find("walk");
            idle?.SceneObject.SetActive(true);
            walk?.SceneObject.SetActive(true);
        }
        ChangeAnimation(EAnim.idle);
    }

    /// <summary>Makes the current x the target: the player stands where it is.</summary>
    public void StandStill() => targetPos = CurrentX;

    private float CurrentX => Exists(controller) ? controller!.Transform.Position.X : Transform.Position.X;

    public void MoveTo(float x) => targetPos = x;

    public void OnSceneChanged() => CopyBorders();

    private void CopyBorders()
    {
        var s = ioo.sceneManager?.Scene;
        // Without a scene the previous borders stay; a missing border leaves that side unlimited.
        if (s is null)
            return;
        leftBorder = s.leftBorder;
        rightBorder = s.rightBorder;
    }

    public void ChangeAnimation(EAnim anim)
    {
        if (anim == animState)
            return;
        if (Exists(idle))
            idle!.LocalPosition = anim == EAnim.idle ? Vector3.Zero : Hidden;
        if (Exists(walk))
            walk!.LocalPosition = anim == EAnim.walk ? Vector3.Zero : Hidden;
        animState = anim;
    }

    protected override void OnUpdate()
    {
        float p = CurrentX;
        if (InputState.GetMouseButton(0) && FrameTime.RealTimeSinceStartup - touchTime > touchInterval)
            TapTest(p);
        Walk(p);
    }

    private void TapTest(float p)
    {
        var screen = new Vector2(InputState.MousePosition.X, InputState.MousePosition.Y);
        if (ScreenRays.UIHits(uiCamera, screen, raycastHits) > 0)
            return;
        if (!ScreenRays.WorldHit(cam, screen, out hit))
            return;
        // Stamped before the band check, so a world hit outside the band also waits out
        // touchInterval, while a press on the UI does not.
        touchTime = FrameTime.RealTimeSinceStartup;
        float y = hit.Point.Y;
        if (y < validOpArea.Y || !(y < validOpArea.Z))
            return;
        float r = Exists(controller) ? controller!.Radius : 0;
        // Including p in both limits keeps a player already past a border from being pulled back.
        // With the left border at -10 and radius 0.5 the limit is -9, but a player at -9.5 gets
        // -9.5.
        float low = Exists(leftBorder) ? MathF.Min(p, leftBorder!.Position.X + 2 * r) : float.NegativeInfinity;
        float high = Exists(rightBorder) ? MathF.Max(p, rightBorder!.Position.X - 2 * r) : float.PositiveInfinity;
        targetPos = MathF.Min(MathF.Max(hit.Point.X, low), high);
        // Only a standing player ignores short distances; during a walk the target can be adjusted
        // finely.
        if (MathF.Abs(targetPos - p) < validOpArea.X && animState != EAnim.walk)
        {
            targetPos = p;
            return;
        }
        ioo.luaMgr?.CallLuaFunction("SetRoleStandPos", targetPos);
    }

    private void Walk(float p)
    {
        if (targetPos == p)
        {
            ChangeAnimation(EAnim.idle);
            return;
        }
        float d = targetPos > p ? 1 : -1;
        var motion = new Vector3(d * MathF.Abs(runSpeed) * FrameTime.Delta, 0, 0);
        if (Exists(controller))
            controller!.Move(motion);
        else
            Transform.Position += motion;
        float moved = CurrentX;
        // An overshoot becomes the new target, which makes the exact comparison above hold next
        // frame: from 1 toward 1.05 with a step of 0.08, the target ends as 1.08.
        if ((d > 0 && targetPos < moved) || (d < 0 && targetPos > moved))
        {
            targetPos = moved;
            ChangeAnimation(EAnim.idle);
            return;
        }
        ChangeAnimation(EAnim.walk);
        bool right = targetPos > p;
        // Set only when they change: a set marks the transforms below as changed.
        var facing = right ? Quaternion.Identity : flippedRotation;
        if (Exists(graphicsRoot) && graphicsRoot!.LocalRotation != facing)
            graphicsRoot.LocalRotation = facing;
        if (Exists(shadow))
        {
            var s = shadow!.LocalPosition;
            // The half turn of the graphics root negates its children's z, so the sign is switched
            // to keep the shadow at the same depth.
            float z = right ? MathF.Abs(s.Z) : -MathF.Abs(s.Z);
            if (z != s.Z)
                shadow.LocalPosition = new Vector3(s.X, s.Y, z);
        }
    }
}
