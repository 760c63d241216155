/*
 * Works as a small state machine in Update, with _dragButton as the state: -1 waits for a press
 * whose ray hits this body, and 0 to 2 is the button holding it. The grab stores the body's pose
 * relative to the pointer ray in deltaPos and deltaRot, and each held frame applies that offset to
 * the current ray. On release the same offset gives the target of the throw, and the state returns
 * to -1.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>
/// A prop the pointer grabs and throws: pressing a button over its body (left: where it is; right or
/// middle: pulled close to the camera) makes it follow the pointer rigidly; releasing throws it with
/// the pointer's last movement, at most 0.1 units per frame.
/// </summary>
public sealed class Draggable : Component
{
    /// <summary>A pose: position and rotation.</summary>
    public readonly struct Pose(Vector3 position, Quaternion rotation)
    {
        public readonly Vector3 pos = position;
        public readonly Quaternion rot = rotation;

        public Vector3 TransformPoint(Vector3 p) => pos + Vector3.Transform(p, rot);
        /// <summary>
        /// Undoes TransformPoint, so an offset stored at the grab gives back the same point while
        /// the ray is unchanged.
        /// </summary>
        public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p - pos, Quaternion.Inverse(rot));
    }

    public float initGrabDistance = 0.5f;
    public Rigidbody? rigid;
    private int _dragButton = -1;
    private Camera? dragCam;
    private Vector3 deltaPos;
    private Quaternion deltaRot = Quaternion.Identity;

    public bool IsHeld => _dragButton >= 0;

    protected override void Awake() => rigid = GetComponent<Rigidbody>();

    public static Pose GetEventPose(Vector2 screenPoint, Camera cam)
    {
        var ray = cam.ScreenPointToRay(screenPoint);
        return new Pose(ray.Origin, Maths.LookRotation(ray.Direction, cam.Transform.Up));
    }

    protected override void Update()
    {
        var cam = Camera.Main;
        if (rigid == null || cam == null) return;
        if (_dragButton < 0)
        {
            for (int b = 0; b < 3; b++)
            {
                if (!Input.GetMouseButtonDown(b) || EventSystem.IsPointOverUi(Input.MousePosition)) continue;
                var ray = cam.ScreenPointToRay(Input.MousePosition);
                if (!Physics.Raycast(ray, out var hit, 500f) || hit.Rigidbody != rigid) continue;
                var pose = GetEventPose(Input.MousePosition, cam);
                var grab = rigid.Position;
                if (b != 0)
                {
                    float d = hit.Distance;
                    // Shifts the body along the ray: a hit at 10 with initGrabDistance 0.5 brings
                    // it 9.5 closer, while a hit at 0.3 leaves it in place.
                    grab = grab - ray.GetPoint(d) + ray.GetPoint(MathF.Min(d, initGrabDistance));
                }
                deltaPos = pose.InverseTransformPoint(grab);
                deltaRot = Quaternion.Inverse(pose.rot) * rigid.Rotation;
                rigid.Velocity = Vector3.Zero; rigid.AngularVelocity = Vector3.Zero;
                _dragButton = b; dragCam = cam;
                return;
            }
            return;
        }
        // Keeps to the camera of the grab, because the offsets were measured from its ray.
        var p = GetEventPose(Input.MousePosition, dragCam ?? cam);
        if (Input.GetMouseButton(_dragButton))
        {
            rigid.Transform.SetPositionAndRotation(p.TransformPoint(deltaPos), p.rot * deltaRot);
            return;
        }
        // Released: thrown with the last movement of the pointer.
        float dt = MathF.Max(Time.DeltaTime, 1e-4f);
        var targetPos = p.TransformPoint(deltaPos);
        var targetRot = p.rot * deltaRot;
        var move = Maths.ClampMagnitude(targetPos - rigid.Position, 0.1f);
        // The mass cancels out in an impulse, leaving a speed change of move / dt: 0.1 units over
        // 0.02 s adds 5 units per second.
        rigid.AddForce(rigid.Mass * move / dt, ForceMode.Impulse);
        var fwd = Vector3.Transform(Vector3.UnitZ, rigid.Rotation);
        // The cross product is zero when the forward direction is unchanged, so pure roll adds no
        // spin.
        rigid.AddTorque(rigid.Mass * Vector3.Cross(fwd, Vector3.Transform(Vector3.UnitZ, targetRot)) / dt);
        _dragButton = -1; dragCam = null;
    }
}
