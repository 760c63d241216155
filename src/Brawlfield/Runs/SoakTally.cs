using System.Globalization;

namespace Brawlfield.Runs;

/// <summary>The totals of a soak over its battles, and its summary line.</summary>
public sealed class SoakTally
{
    public int Battles { get; private set; }
    public int Exceptions { get; private set; }
    public int NonFinite { get; private set; }
    public int Timeouts { get; private set; }

    public void Add(in SoakResult result)
    {
        Battles++;
        Exceptions += result.Exceptions;
        NonFinite += result.NonFinite;
        if (result.Timeout) Timeouts++;
    }

    /// <summary>Whether any battle found a fault (timeouts are counted, not faults).</summary>
    public bool Faulty => Exceptions > 0 || NonFinite > 0;

    /// <summary>The summary line; <paramref name="maxManagedMb"/> is the most managed memory the caller saw.</summary>
    public string ToJson(double maxManagedMb) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"battles\":{Battles},\"exceptions\":{Exceptions},\"non_finite\":{NonFinite},\"timeouts\":{Timeouts},\"max_managed_mb\":{maxManagedMb:0.0}}}");
}
