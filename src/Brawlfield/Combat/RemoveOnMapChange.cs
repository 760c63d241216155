using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>Marks corpses and battle debris: leaving the battle destroys their objects.</summary>
public sealed class RemoveOnMapChange : Component;
