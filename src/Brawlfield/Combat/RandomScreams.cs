using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>Every one to five seconds, when its sound source is quiet, plays one of <see cref="clips"/> at half volume.</summary>
public sealed class RandomScreams : Component
{
    private float counter;
    public List<AudioClip> clips = new();
    private AudioSource? au;

    protected override void Start()
    {
        counter = GameRandom.Range(1f, 5f);
        au = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        counter -= Time.DeltaTime;
        if (counter >= 0f || au == null || au.IsPlaying) return;
        if (clips.Count > 0) au.PlayOneShot(clips[GameRandom.Range(0, clips.Count)], 0.5f);
        counter = GameRandom.Range(1f, 5f);
    }
}
