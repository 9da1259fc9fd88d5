using System.Numerics;
using Ironvale.Engine;
using Ironvale.Game.Tests.Units;

namespace Ironvale.Game.Tests.Kinds;

/// <summary>An empty started battle with helpers for the kinds: units held still, arrows launched by hand.</summary>
public abstract class KindTest : UnitTest
{
    /// <summary>A unit with no AI: it stands where it is put.</summary>
    protected Unit Dummy(Team side, Unit.Type kind, float x, float? y = null)
    {
        var u = Place(side, kind, x, y);
        u.ai = null;
        return u;
    }

    /// <summary>An arrow from the pool, set up as a launcher would and launched along the angle (degrees).</summary>
    protected Arrow Launch(Team? side, Vector2 from, float launchY, float angle, float damage = 20f, Unit? inflictor = null,
        float direction = 1f, float drawPower = 1f)
    {
        var arrow = AssetCache.GetEffect("Arrow").GetComponent<Arrow>()!;
        arrow.damage = damage;
        arrow.team = side;
        arrow.launchY = launchY;
        arrow.Transform.Position = new Vector3(from, 0f);
        float a = angle * MathF.PI / 180f;
        arrow.Init(new Vector2(direction * MathF.Cos(a), MathF.Sin(a)), drawPower, inflictor);
        return arrow;
    }

    protected bool Flying(Arrow a) => a.SceneObject.ActiveSelf && !a.hasStopped;

    /// <summary>A clear strip between the two walls, at the middle of the field.</summary>
    protected float LeftX => Friendly.wall!.Transform.Position.X + 4f;
}
