/*
 * Moves its node toward a stored target during Update, with position and rotation run by two
 * independent flags. The GoTo methods set a target and raise its flag, the Finish methods jump to
 * the target, and the Quit methods stop where the node is.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>Glides its node toward a target position and rotation, a fixed fraction of the way each frame.</summary>
public sealed class Lerper : Component
{
    public Quaternion P_TargetRotation = Quaternion.Identity;
    public Vector3 P_TargetPosition;
    public bool P_MovingPosition;
    public bool P_MovingRotation;
    /// <summary>Stored only; the glide does not read it.</summary>
    public float P_Speed;
    private bool mArrivedAtPos = true;

    public bool ArrivedAtPos => mArrivedAtPos;

    public void GoToPos(Vector3 position) { P_TargetPosition = position; P_MovingPosition = true; }
    public void GoToRot(Quaternion rotation) { P_TargetRotation = rotation; P_MovingRotation = true; }
    public void GoToPosNRot(Vector3 position, Quaternion rotation) { GoToPos(position); GoToRot(rotation); }

    /// <summary>
    /// Does nothing unless a glide is running, so an old or default target cannot move the node.
    /// </summary>
    public void FinishTranslation()
    {
        if (P_MovingPosition) Transform.Position = P_TargetPosition;
        P_MovingPosition = false;
    }

    public void FinishRotation()
    {
        if (P_MovingRotation) Transform.Rotation = P_TargetRotation;
        P_MovingRotation = false;
    }

    public void QuitTranslation() => P_MovingPosition = false;
    public void QuitRotation() => P_MovingRotation = false;

    protected override void Update()
    {
        // At 0.02 s a frame covers 14% of the remaining distance; the clamp keeps a frame longer
        // than 1/7 s from overshooting.
        float dt = Time.DeltaTime;
        if (P_MovingPosition)
        {
            var p = Transform.Position;
            // Stops within a unit of the target without snapping onto it.
            if (Vector3.Distance(p, P_TargetPosition) > 1f) Transform.Position = Vector3.Lerp(p, P_TargetPosition, Maths.Clamp01(7f * dt));
            else P_MovingPosition = false;
        }
        if (P_MovingRotation)
        {
            // Frame time is raised to at least 0.03 s here, so a step turns at least 21% of the
            // remaining way.
            var now = Transform.Rotation;
            if (Vector3.Distance(Maths.ToEuler(now), Maths.ToEuler(P_TargetRotation)) > 0.1f)
                Transform.Rotation = Maths.Slerp(now, P_TargetRotation, 7f * MathF.Max(dt, 0.03f));
            else FinishRotation();
        }
    }
}
