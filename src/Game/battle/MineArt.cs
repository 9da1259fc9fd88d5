/*
 * Draws the gold mine from flat polygons and circles and offers it to the template store under the
 * name "Mine". Game.InitMine calls Register before it fetches that template and places a copy for
 * each mine. Build hangs the artwork on a body below the root, while the root carries the Mine
 * component that runs the stock. The references set at the end of Build let that component shrink
 * the pile as gold is taken.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>The packaged "Mine": a rocky outcrop holding a gold pile that shrinks toward its base as it is mined.</summary>
public static class MineArt
{
    static readonly Color Rock = Color.Hex("#7b7f88");
    static readonly Color RockLight = Color.Hex("#9ba0aa");
    static readonly Color RockDark = Color.Hex("#5a5e67");
    static readonly Color GoldDeep = Color.Hex("#d99a22");
    static readonly Color GoldLight = Color.Hex("#ffe27a");

    /// <summary>
    /// InitMine calls this for every mine it places, so the check lets only a call that finds no
    /// "Mine" add the builder.
    /// </summary>
    public static void Register()
    {
        if (!Templates.Has("Mine")) Templates.Register("Mine", Build);
    }

    static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("Mine");
        var mine = root.AddComponent<Mine>();
        int layer = Game.LAYER_STAGE;
        var body = root.CreateChild("Body");
        // The scale sits on this child, leaving the root's own for Mine.Start to multiply by
        // depth. The rocks, 1.9 wide, come to 1.52 in the root's space.
        body.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);

        // Shadow and the back rocks; z steps keep the parts in order inside one mine.
        BattleArt.Shape(body, "Shadow", ShapeKind.Ellipse, new Vector2(2.0f, 0.35f), new Vector2(0f, -0.05f), Color.Hex("#2a3a22").WithAlpha(0.35f), layer, 0, 0f, 0.003f);
        var rocks = BattleArt.Poly(body, "Rocks",
        [
            new(-0.95f, 0f), new(-0.85f, 0.42f), new(-0.5f, 0.78f), new(-0.1f, 0.95f), new(0.35f, 0.85f), new(0.72f, 0.55f), new(0.95f, 0.1f), new(0.9f, 0f),
        ], Rock, layer, 0);
        rocks.Transform.LocalPosition = new Vector3(0f, 0f, 0.002f);
        BattleArt.Poly(rocks.SceneObject, "Facet", [new(-0.5f, 0.78f), new(-0.1f, 0.95f), new(0.1f, 0.55f), new(-0.35f, 0.45f)], RockLight, layer, 0, 0.03f);
        BattleArt.Poly(rocks.SceneObject, "Crack", [new(0.35f, 0.85f), new(0.72f, 0.55f), new(0.45f, 0.35f)], RockDark, layer, 0, 0.03f);

        // The gold pile sits in front of the rocks and shrinks toward its base, so the last nuggets still show.
        var pile = body.CreateChild("GoldPile");
        // The heap's base lies at this object's y = 0, so scaling keeps it in place: at half the
        // gold its top drops from 0.68 to 0.34.
        pile.Transform.LocalPosition = new Vector3(0f, 0.04f, -0.003f);
        var heap = BattleArt.Poly(pile, "Heap",
        [
            new(-0.6f, 0f), new(-0.5f, 0.3f), new(-0.25f, 0.55f), new(0.05f, 0.68f), new(0.32f, 0.55f), new(0.55f, 0.3f), new(0.62f, 0f),
        ], GoldDeep, layer, 0);
        (Vector2 at, float r)[] nuggets = [(new(-0.3f, 0.3f), 0.13f), (new(0.05f, 0.45f), 0.15f), (new(0.3f, 0.25f), 0.12f), (new(-0.05f, 0.15f), 0.11f)];
        foreach (var (at, r) in nuggets)
        {
            var n = BattleArt.Shape(pile, "Nugget", ShapeKind.Circle, new Vector2(r * 2f, r * 1.7f), at, GoldLight, layer, 0, 0.035f);
            BattleArt.Shape(n.SceneObject, "Glint", ShapeKind.Circle, new Vector2(r * 0.6f, r * 0.5f), new Vector2(-r * 0.3f, r * 0.3f), Color.Hex("#fff8d8"), layer, 0, 0f);
        }
        BattleArt.Poly(pile, "Sparkle", BattleArt.StarPoints(0.09f, 0.03f), Color.Hex("#fffbe6"), layer, 0, 0f).Transform.LocalPosition = new Vector3(0.2f, 0.62f, -0.0005f);

        // Front boulders, behind the pile.
        var front = BattleArt.Poly(body, "FrontRocks",
        [
            new(-0.8f, -0.05f), new(-0.72f, 0.14f), new(-0.45f, 0.18f), new(-0.2f, 0.08f), new(0.1f, 0.13f), new(0.42f, 0.17f), new(0.75f, 0.1f), new(0.85f, -0.05f),
        ], RockDark, layer, 0);
        // Lies between the rocks at 0.002 and the pile at -0.003; lower z is nearer the viewer.
        front.Transform.LocalPosition = new Vector3(0f, 0f, -0.002f);

        mine.rocksSprite = rocks;
        mine.goldSprite = heap;
        // The parent, not the heap alone, so nuggets and sparkle shrink too.
        mine.goldToScale = pile;
        return root;
    }
}
