/*
 * Assembles the arena object by object in a single Build call and keeps no state of its own. The
 * battlefield template is loaded first, so a missing one stops the build before any object is
 * created. The team and projectile nodes and the list of kinds come before the Fight controller
 * because its fields are filled from them. The camera rig is added last and does not depend on the
 * controller.
 */
using System.Numerics;
using Brawlfield.Arena;
using Brawlfield.Cameras;
using Brawlfield.Combat;
using Brawlfield.Content;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Scenes;

/// <summary>
/// The skirmish arena: the battlefield, the arena's slot counter, the bus, the two sides' nodes with
/// twelve spawn points each, the projectile collector, the self-refilling controller drawing from
/// every arena kind, and a camera that circles the fight (C frees it, V circles again).
/// </summary>
public static class ArenaScene
{
    public const float SIDE_OFFSET = 8f;
    public const float SPAWN_SPACING = 1.6f;

    public static void Build(Scene scene)
    {
        var world = Resources.Load(Battlefield.PATH) ?? throw new InvalidOperationException("The battlefield template is missing.");
        GameObject.Instantiate(world, Vector3.Zero, Quaternion.Identity, scene.CreateObject("World").Transform);

        var services = scene.CreateObject("Arena");
        services.AddComponent<UpdateIndexHandlerK>();
        services.AddComponent<EventManager>();

        var audio = scene.CreateObject("AudioManager");
        var am = audio.AddComponent<Campaign.AudioManager>();
        am.bgm = audio.AddComponent<AudioSource>();
        am.bgm.Loop = true; am.bgm.Volume = 0.35f;
        am.fx = audio.AddComponent<AudioSource>();
        // Music is asked for only when the runtime has an audio module; the AudioManager and its
        // two sources are created either way.
        Sounds.Fill(am, withMusic: scene.Runtime.GetModule<AudioModule>() != null);

        var team1 = scene.CreateObject("Team1").Transform;
        var team2 = scene.CreateObject("Team2").Transform;
        var projectiles = scene.CreateObject("Projectiles");
        projectiles.AddComponent<Projectileee>();

        var kinds = new List<Transform>();
        // A path whose template does not load is left out, so the controller may get fewer kinds
        // than there are paths.
        foreach (var path in ArenaTemplates.Paths(scene.Runtime.Templates))
            if (Resources.Load(path) is { } template) kinds.Add(template.Transform);

        var controller = scene.CreateObject("Fight");
        // Inactive while its fields are filled, so that Fight does not start with empty arrays or
        // missing nodes. Any new field has to be set before the activation below.
        controller.SetActive(false);
        var fight = controller.AddComponent<Fight>();
        fight.enemies = kinds.ToArray();
        fight.spawnPos1 = SpawnPoints(controller.Transform, "Spawn1_", -SIDE_OFFSET);
        fight.spawnPos2 = SpawnPoints(controller.Transform, "Spawn2_", SIDE_OFFSET);
        fight.team1 = team1;
        fight.team2 = team2;
        fight.projectile = projectiles.Transform;
        controller.SetActive(true);

        BuildCamera(scene);
    }

    private static Transform[] SpawnPoints(Transform parent, string name, float x)
    {
        var points = new Transform[Fight.PER_SIDE];
        for (int i = 0; i < points.Length; i++)
        {
            var p = new GameObject(name + i.ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
            // Centres the row on z = 0: with twelve points, i = 0 gives (0 - 5.5) * 1.6 = -8.8 and
            // i = 11 gives 8.8.
            p.Transform.Position = new Vector3(x, 0, (i - (points.Length - 1) / 2f) * SPAWN_SPACING);
            points[i] = p.Transform;
        }
        return points;
    }

    private static void BuildCamera(Scene scene)
    {
        // Named by the constant in FightEventsTracker, so both use the same spelling.
        var holder = scene.CreateObject(FightEventsTracker.CAMERA_HOLDER_NAME);
        var free = holder.AddComponent<FreeCamera>();
        var circling = holder.AddComponent<DamageEventCamera>();
        circling.mPlaybackCamScript = free;
        circling.mFocusPoint = Vector3.Zero;
        circling.mDistance = new Vector3(0, 11, -24);
        circling.RotateAroundPoint(circling.mFocusPoint, circling.mDistance);
        // The shake has its own node between holder and camera, so its offset combines with the
        // holder's circling or free movement instead of overwriting it.
        var shakeNode = new GameObject("Shake", holder.Transform);
        shakeNode.AddComponent<screenShake>();
        var camObject = new GameObject("Main Camera", shakeNode.Transform) { Tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.BackgroundColor = new Color(0.55f, 0.75f, 0.95f);
        camObject.AddComponent<AudioListener>();
    }
}
