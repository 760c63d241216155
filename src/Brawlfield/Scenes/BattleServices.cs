using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Cameras;
using Brawlfield.Campaign;
using Brawlfield.Content;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Scenes;

/// <summary>The pieces every battle scene holds: battle manager and its helpers, the audio manager and the watching camera.</summary>
public static class BattleServices
{
    /// <summary>The battle manager with its end watcher and slow-motion key, the frame-slot counter and the unit loader.</summary>
    public static GameObject AddBattle(Scene scene)
    {
        // Missiles in flight pass each other: two engines facing each other across an open field
        // otherwise throw along the same line and their shots meet halfway.
        Physics.IgnoreLayerCollision(Projectiles.PROJECTILE_LAYER, Projectiles.PROJECTILE_LAYER);
        var services = scene.CreateObject("Battle");
        services.AddComponent<UpdateIndexHandler>();
        services.AddComponent<StartManager>();
        services.AddComponent<WhilePlaying>();
        services.AddComponent<TimeHandler>();
        services.AddComponent<UnitLoaderHandler>();
        return services;
    }

    /// <summary>The audio manager with its music and effect sources and the numbered clips.</summary>
    public static AudioManager AddAudio(Scene scene)
    {
        var audio = scene.CreateObject("AudioManager");
        var am = audio.AddComponent<AudioManager>();
        am.bgm = audio.AddComponent<AudioSource>();
        am.bgm.Loop = true; am.bgm.Volume = 0.35f;
        am.fx = audio.AddComponent<AudioSource>();
        Sounds.Fill(am, withMusic: scene.Runtime.GetModule<AudioModule>() != null);
        return am;
    }

    /// <summary>A free-flying camera rig with screen shake and the damage-event camera, the fight events tracker beside it; the camera listens for sound.</summary>
    public static Camera AddCamera(Scene scene, Vector3 position, float pitch)
    {
        var rig = scene.CreateObject("CameraRig");
        rig.AddComponent<FreeCamera>();
        rig.Transform.Position = position;
        rig.Transform.Rotation = Maths.Euler(pitch, 0, 0);
        var shakeNode = new GameObject("Shake", rig.Transform);
        shakeNode.AddComponent<screenShake>();
        var camObject = new GameObject("Main Camera", shakeNode.Transform) { Tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.BackgroundColor = new Color(0.55f, 0.75f, 0.95f);
        camObject.AddComponent<AudioListener>();
        FightWatch.Install(scene, rig);
        Control.PossessionView.Install(scene, rig);
        return cam;
    }
}
