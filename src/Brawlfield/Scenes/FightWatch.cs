using System.Numerics;
using Brawlfield.Cameras;
using Brawlfield.Engine;

namespace Brawlfield.Scenes;

/// <summary>
/// The battle view's fight watching: the damage-event camera on the camera holder beside its
/// free-flight controller, the fight events tracker with its default camera pose, battle-centre
/// marker and look-rotation scratch node.
/// </summary>
public static class FightWatch
{
    /// <summary>Recent damage (mean amount per hit over the last 2 s) above which the tracker closes in on the fight.</summary>
    public const float ZOOM_THRESHOLD = 20f;

    public static FightEventsTracker Install(Scene scene, GameObject cameraHolder)
    {
        var camera = cameraHolder.GetComponent<DamageEventCamera>() ?? cameraHolder.AddComponent<DamageEventCamera>();
        camera.mDistance = new Vector3(0, 14, -22);

        var watch = scene.CreateObject("FightEvents");
        var tracker = watch.AddComponent<FightEventsTracker>();
        watch.AddComponent<Core.StrengthTimeline>();
        tracker.mTimeToCheckBattleCenter = 10f;
        tracker.mTimeToCheckDamage = 2f;
        tracker.mZoomInDamageTriggerThreshold = ZOOM_THRESHOLD;
        tracker.mZoomInMaxCloseness = 15f;
        tracker.mDamageEventCamera = camera;

        var rest = new GameObject("DefaultCameraPosition", watch.Transform);
        rest.Transform.Position = new Vector3(0, 22, -34);
        rest.Transform.Rotation = Maths.Euler(32, 0, 0);
        tracker.mDefaultCameraPositon = rest.Transform;
        tracker.mBattleCenterMarker = new GameObject("BattleCenter", watch.Transform).Transform;
        tracker.mHaxUtilityTransform = scene.CreateObject(FightEventsTracker.UTILITY_NODE_NAME).Transform;
        return tracker;
    }
}
