using System.Globalization;
using System.Text.Json;

namespace Brawlfield.Runs;

/// <summary>
/// One random battle of a soak: what was played (index, seed, soldiers) and what went wrong in it.
/// </summary>
/// <param name="Exceptions">Steps that threw (logged by the runtime, which goes on) plus an error that stopped the battle.</param>
/// <param name="Exception">The first of them, one line; null when there was none.</param>
/// <param name="NonFinite">Bodies the physics stopped for a non-finite or far-away pose, plus bodies found non-finite at the end.</param>
/// <param name="Timeout">The battle was still undecided when its game-time limit ran out.</param>
public readonly record struct SoakResult(int Battle, int Seed, int Soldiers, int Winner, double Seconds,
    int Exceptions, string? Exception, int NonFinite, bool Timeout)
{
    /// <summary>Whether the battle found a fault (an exception or a non-finite body).</summary>
    public bool Faulty => Exceptions > 0 || NonFinite > 0;

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"battle\":{Battle},\"seed\":{Seed},\"soldiers\":{Soldiers},\"winner\":{Winner},\"seconds\":{Seconds:0.00},\"exceptions\":{Exceptions},\"exception\":{(Exception == null ? "null" : JsonSerializer.Serialize(Exception))},\"non_finite\":{NonFinite},\"timeout\":{(Timeout ? "true" : "false")}}}");
}
