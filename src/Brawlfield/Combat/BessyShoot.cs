using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>A rapid-fire spawner of "bullet" projectiles, fired from outside: at most one bullet per 0.05 s.</summary>
public sealed class BessyShoot : Component
{
    public const string BULLET_PATH = "bullet";
    public const float MIN_INTERVAL = 0.05f;

    private float counter = MIN_INTERVAL + 1f;
    public Transform? shooter;

    protected override void Update() => counter += Time.DeltaTime;

    /// <summary>Creates a bullet at <see cref="shooter"/> unless the previous one left less than 0.05 s ago; returns it.</summary>
    public GameObject? Fire()
    {
        if (counter <= MIN_INTERVAL) return null;
        counter = 0f;
        var template = Resources.Load(BULLET_PATH);
        var from = shooter ?? Transform;
        return template == null ? null : Instantiate(template, from.Position, from.Rotation);
    }
}
