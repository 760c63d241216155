using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Testing;

/// <summary>Where a joint's anchor sits on the connected body, for measuring how far a joint stretched.</summary>
public sealed class JointProbe : Component
{
    public Vector3 ConnectedLocal;
}
