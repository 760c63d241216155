using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Cameras;

/// <summary>
/// One hit a soldier took: the damage source's name, the amount, where and when (game seconds).
/// Beyond the place and time it names the soldier hit, the soldier who dealt it (when known) and
/// whether it killed, which the battle statistics read.
/// </summary>
public sealed class DamageEvent : IComparer<DamageEvent>
{
    public float mTimeStamp;
    public string mName;
    public float mAmount;
    public Vector3 mPosition;

    public DamageEvent(string name, float amount, Vector3 position)
    {
        mName = name ?? "";
        mAmount = amount;
        mPosition = position;
        mTimeStamp = Runtime.Current is { } rt ? (float)rt.Time.GameSeconds : 0f;
    }

    public float P_TimeStamp => mTimeStamp;
    public string P_Name => mName;
    public float P_Amount => mAmount;
    public Vector3 P_Position => mPosition;

    /// <summary>The soldier that took the hit.</summary>
    public UnitHandler? Victim { get; init; }
    /// <summary>The soldier whose body or weapon dealt it; null for falls, projectiles of unknown owners and the like.</summary>
    public UnitHandler? Attacker { get; init; }
    /// <summary>True when this hit took the soldier's health below zero.</summary>
    public bool Fatal { get; init; }

    /// <summary>Oldest first: 1 when <paramref name="x"/> is later than <paramref name="y"/>, −1 when earlier, 0 when equal.</summary>
    public int Compare(DamageEvent? x, DamageEvent? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x == null) return -1;
        if (y == null) return 1;
        return x.mTimeStamp > y.mTimeStamp ? 1 : x.mTimeStamp < y.mTimeStamp ? -1 : 0;
    }
}
