using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>A marker some props carry; nothing reads it.</summary>
public sealed class Trowable : Component;
