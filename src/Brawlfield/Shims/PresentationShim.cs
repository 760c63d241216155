// Temporary stand-ins for the engine's presentation layer until it is merged; removed at the merge.
using System.Numerics;

namespace Brawlfield.Engine;

public sealed class Mesh
{
    public static Mesh Box(Vector3 size) => new() { Bounds = new Bounds(Vector3.Zero, size) };
    public static Mesh Sphere(float radius, int rings = 10, int slices = 14) => new() { Bounds = new Bounds(Vector3.Zero, new Vector3(2 * radius)) };
    public static Mesh Capsule(float radius, float height) => new() { Bounds = new Bounds(Vector3.Zero, new Vector3(2 * radius, height, 2 * radius)) };
    public static Mesh Cylinder(float radius, float height) => new() { Bounds = new Bounds(Vector3.Zero, new Vector3(2 * radius, height, 2 * radius)) };
    public static Mesh Cone(float radius, float height) => new() { Bounds = new Bounds(Vector3.Zero, new Vector3(2 * radius, height, 2 * radius)) };
    public static Mesh Plane(float width, float depth) => new() { Bounds = new Bounds(Vector3.Zero, new Vector3(width, 0, depth)) };
    public Bounds Bounds { get; private set; }
    public string Name { get; set; } = "";
}
public sealed class Texture { public int Width, Height; public static Texture FromPixels(int w, int h, Color[] pixels) => new() { Width = w, Height = h }; }
public sealed class Material
{
    public string Name = ""; public Color Color = Color.White; public Texture? Texture; public bool Lit = true; public bool Transparent; public Color Emission;
    public Material Clone() => (Material)MemberwiseClone();
}
public sealed class SkinnedPart { public Transform Bone = null!; public Mesh Mesh = null!; public Material Material = null!; public Matrix4x4 Offset; }
public sealed class SkinnedRenderer : Component
{
    public List<SkinnedPart> PartList = new();
    public IReadOnlyList<SkinnedPart> Parts => PartList;
    public bool Visible = true;
    public void AddPart(Transform bone, Mesh mesh, Material material, Matrix4x4 offset) => PartList.Add(new SkinnedPart { Bone = bone, Mesh = mesh, Material = material, Offset = offset });
    public void ReplaceMaterial(Material from, Material to) { foreach (var p in PartList) if (ReferenceEquals(p.Material, from)) p.Material = to; }
    public Bounds Bounds => new(Transform.Position + new Vector3(0, 1, 0), new Vector3(1, 2, 1));
}
public sealed class MeshRenderer : Component { public Mesh? Mesh; public Material? Material; public bool Visible = true; public bool CastShadows = true; }
public sealed class ParticleEffect : Component
{
    public bool PlayOnAwake = true; public bool Loop; public float Duration = 1; public float EmissionRate;
    public (float Time, int Count)[] Bursts = Array.Empty<(float, int)>(); public float LifetimeMin, LifetimeMax, SpeedMin, SpeedMax, SizeStart, SizeEnd;
    public Color ColorStart, ColorEnd; public float Gravity, ShapeRadius, ConeAngle; public bool WorldSpace = true;
}
public sealed class AudioClip
{
    public string Name = ""; public float Length; public int SampleRate; public float[] Samples = Array.Empty<float>();
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = 44100) => new() { Name = name, Samples = samples, SampleRate = sampleRate };
}
public sealed class AudioSource : Component
{
    public AudioClip? Clip; public float Volume = 1; public float Pitch = 1; public bool Loop; public bool PlayOnAwake; public float SpatialBlend;
    public float MinDistance = 1, MaxDistance = 500; public float DopplerLevel = 1; public bool Mute;
    public void Play() { } public void PlayOneShot(AudioClip clip, float volumeScale = 1) { } public void Stop() { }
}
public enum MusicMood { Menu, Battle, Calm, Epic }
public static class SoundSynth
{
    private static AudioClip C(string n) => AudioClip.FromSamples(n, new float[1]);
    public static AudioClip Whoosh(int variant = 0) => C("whoosh"); public static AudioClip Thud(int v = 0) => C("thud"); public static AudioClip Clang(int v = 0) => C("clang");
    public static AudioClip Twang(int v = 0) => C("twang"); public static AudioClip Gunshot(int v = 0) => C("gun"); public static AudioClip CannonBoom(int v = 0) => C("boom");
    public static AudioClip Hurt(int v = 0) => C("hurt"); public static AudioClip Death(int v = 0) => C("death"); public static AudioClip WarCry(int v = 0) => C("war");
    public static AudioClip Click(int v = 0) => C("click"); public static AudioClip Pop(int v = 0) => C("pop"); public static AudioClip Coin(int v = 0) => C("coin");
    public static AudioClip Fanfare(bool victory) => C("fanfare"); public static AudioClip Music(MusicMood mood) => C("music");
}
public sealed class Light : Component { public Color Color = Color.White; public float Intensity = 1; public bool Shadows = true; }
public sealed class Camera : Component { public float FieldOfView = 60; public float NearClip = 0.1f, FarClip = 1000f; public Color BackgroundColor; public int Depth; }
public sealed class AudioListener : Component;
