/*
 * Copies vectors component by component between System.Numerics and Aether's type, and holds angle
 * factors.
 */
using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ironvale.Engine;

internal static class AetherConvert
{
    /// <summary>
    /// Multiplies degrees: 90 becomes about 1.5708.
    /// </summary>
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static AVec ToAether(Vector2 v) => new(v.X, v.Y);
    public static Vector2 FromAether(AVec v) => new(v.X, v.Y);
}
