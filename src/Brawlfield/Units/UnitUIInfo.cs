namespace Brawlfield.Units;

/// <summary>A soldier kind's catalogue record, on the template's root object.</summary>
public sealed class UnitUIInfo : CatalogueRecord
{
    public string ClassName = "";
}
