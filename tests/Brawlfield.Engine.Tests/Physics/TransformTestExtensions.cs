/*
 * Lets tests read a Transform's Position through a position() call.
 */
namespace Brawlfield.Engine.Tests.Physics;

internal static class TransformTestExtensions
{
    public static Vector3 position(this Transform t) => t.Position;
}
