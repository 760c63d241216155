/*
 * Assembles what the player needs to place an army: a camera rig, a wired-up Builder and the
 * screen that drives both. Add works in dependency order, since the Builder takes the camera and
 * BuildScreen.Build takes the Builder and the PanZoom. The handles come back in Parts, from which
 * GameScene grades the camera, builds the menus and then calls InitSandbox on the Builder.
 */
using Brawlfield.Building;
using Brawlfield.Cameras;
using Brawlfield.Content;
using Brawlfield.Engine;

namespace Brawlfield.Scenes;

/// <summary>The build phase of a scene: the camera rig with the build and battle cameras, the placement controller with its brush, and the build screen.</summary>
public static class BuildPhase
{
    public sealed record Parts(Builder Builder, PlacementMenu Menu, PanZoom PanZoom, Camera Camera);

    public static Parts Add(Scene scene)
    {
        // The brush meets only previews and their footprint boxes.
        for (int layer = 0; layer < 32; layer++)
            if (layer != Builder.PREVIEW_LAYER) Physics.IgnoreLayerCollision(Builder.BRUSH_LAYER, layer);

        var rig = scene.CreateObject("CameraRig");
        var lerper = rig.AddComponent<Lerper>();
        var movement = rig.AddComponent<CameraBuildingMovement>();
        var playback = rig.AddComponent<PlaybackViewCam>();
        var look = rig.AddComponent<MouseLookCustom>();
        var removeMouse = rig.AddComponent<RemoveMouse>();
        // These start off because the scene opens in building mode; playback and look go on the
        // list to activate for play, movement on the list to deactivate. removeMouse is on neither
        // list.
        playback.Enabled = false; look.Enabled = false; removeMouse.Enabled = false;
        FightWatch.Install(scene, rig);
        Control.PossessionView.Install(scene, rig);
        var armyCamera = rig.AddComponent<ArmyBuilderCameraHandler>();
        var gameCamera = rig.AddComponent<GameCameraHandler>();
        gameCamera._scriptsToActivateWhenPlaying.AddRange(new Component[] { playback, look });
        gameCamera._scriptsToDeactivateWhenPlaying.Add(movement);
        // The camera hangs under this node and the node under the rig, so a shake adds to the
        // rig's pose instead of overwriting it.
        var shakeNode = new GameObject("Shake", rig.Transform);
        shakeNode.AddComponent<screenShake>();
        var camObject = new GameObject("Main Camera", shakeNode.Transform) { Tag = Camera.MAIN_CAMERA_TAG };
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClip = 600f;
        camObject.AddComponent<AudioListener>();
        var panZoom = rig.AddComponent<PanZoom>();
        panZoom.camHolder = rig.Transform;
        panZoom.lerper = lerper;
        panZoom.armyBuilderCameraHandler = armyCamera;
        rig.Transform.SetPositionAndRotation(PanZoom.HOME_POSITION, PanZoom.HOME_ROTATION);

        var builderObject = scene.CreateObject("Builder");
        var builder = builderObject.AddComponent<Builder>();
        builder.brush = BuildProps.Brush(scene).Transform;
        builder.cam = cam;
        builder.currentLayout = scene.CreateObject("Layout").Transform;
        builder.mUnitHighlight = BuildProps.Highlight();
        builder.mUnitBox = BuildProps.UnitBox();
        builder.mAnimationParentObject = BuildProps.IdleHolder();
        builder.mGreenUnitMaterial = BuildProps.Allowed;
        builder.mRedUnitMaterial = BuildProps.Refused;
        builder.halfLine = BuildProps.HalfLine(scene);

        // Comes after the Builder is wired and before InitSandbox, because this call also gives
        // the Builder its two money texts.
        var menu = BuildScreen.Build(scene, builder, panZoom);
        Custom.CreatorScreen.AddTo(scene);
        return new Parts(builder, menu, panZoom, cam);
    }
}
