/*
 * Holds the fixed table of chat emoji and draws them from flat shapes. EmojiDatabase fills its
 * dictionary and its ordered id list in the constructor, and the chat shares the Default instance:
 * ChatWrapper checks received ids against it and MessageItemCell looks pictures up in it. The
 * picture found goes to EmojiArt.Show, which empties the holder, adds the face disc, then puts the
 * eyes and mouth on that disc, placed and sized as fractions of the given size.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Quendrel.Chat;

/// <summary>How one emoji is drawn: a face colour, its eyes and its mouth.</summary>
public sealed record EmojiPicture(Color Face, EmojiPicture.Eyes EyeShape, EmojiPicture.Mouth MouthShape)
{
    public enum Eyes { Dots, Closed, Wink, Hearts, Shades, Angry, Wide }
    public enum Mouth { Smile, Grin, Frown, Open, Flat }
}

/// <summary>The emoji table: id to picture, in the order the picker shows them.</summary>
public sealed class EmojiDatabase
{
    public static readonly EmojiDatabase Default = new();

    /// <summary>
    /// The keys also travel in messages: ChatWrapper.IsWellFormed rejects an emoji message whose id
    /// is missing here, so a renamed id is no longer accepted from peers that still send the old
    /// one.
    /// </summary>
    public readonly Dictionary<string, EmojiPicture> emojiDictionary = new(StringComparer.Ordinal);
    public readonly List<string> order = new();

    public EmojiDatabase()
    {
        var gold = Color.Hex("#f2c14e");
        Add("smile", new(gold, EmojiPicture.Eyes.Dots, EmojiPicture.Mouth.Smile));
        Add("laugh", new(gold, EmojiPicture.Eyes.Closed, EmojiPicture.Mouth.Grin));
        Add("wink", new(gold, EmojiPicture.Eyes.Wink, EmojiPicture.Mouth.Smile));
        Add("love", new(gold, EmojiPicture.Eyes.Hearts, EmojiPicture.Mouth.Smile));
        Add("cool", new(gold, EmojiPicture.Eyes.Shades, EmojiPicture.Mouth.Flat));
        Add("wow", new(gold, EmojiPicture.Eyes.Wide, EmojiPicture.Mouth.Open));
        Add("sad", new(Color.Hex("#9fc4e8"), EmojiPicture.Eyes.Dots, EmojiPicture.Mouth.Frown));
        Add("angry", new(Color.Hex("#e0674f"), EmojiPicture.Eyes.Angry, EmojiPicture.Mouth.Frown));
    }

    /// <summary>
    /// Each id must be added once: a repeat would replace the picture in the dictionary but leave
    /// two entries in the list.
    /// </summary>
    private void Add(string id, EmojiPicture p)
    {
        emojiDictionary[id] = p;
        order.Add(id);
    }
}

/// <summary>Draws an emoji's picture as flat shapes in a square node.</summary>
public static class EmojiArt
{
    static readonly Color Ink = Color.Hex("#0b0f16");

    /// <summary>Replaces what <paramref name="holder"/> shows with the emoji's face.</summary>
    public static void Show(SceneObject holder, EmojiPicture p, float size)
    {
        // The children are copied to an array first, so destroying them cannot disturb the
        // collection being walked.
        foreach (var c in holder.Children.ToArray()) SceneObject.Destroy(c);
        var face = Ui.Circle(holder, "Face", Ui.Center, size, Vector2.Zero, p.Face, Math.Max(2f, size / 22f));
        face.RaycastTarget = false;
        var f = face.SceneObject;
        // With size 100, e is 18 and the eyes sit at (-19, 10) and (19, 10); y grows upward, so
        // the mouth's -20 lies below the centre.
        float e = size * 0.18f, ex = size * 0.19f, ey = size * 0.1f;
        foreach (int side in new[] { -1, 1 })
        {
            var at = new Vector2(side * ex, ey);
            switch (p.EyeShape)
            {
                case EmojiPicture.Eyes.Dots: Dot(f, at, e * 0.7f); break;
                case EmojiPicture.Eyes.Wide: Dot(f, at, e * 0.95f, Color.White).OutlineWidth = 2f; Dot(f, at, e * 0.45f); break;
                case EmojiPicture.Eyes.Closed: Shape(f, at, new Vector2(e * 1.1f, e * 0.6f), [new(-1, -1), new(0, 1), new(1, -1), new(0.6f, -1), new(0, 0.2f), new(-0.6f, -1)]); break;
                case EmojiPicture.Eyes.Wink:
                    if (side < 0) Dot(f, at, e * 0.7f);
                    else Shape(f, at, new Vector2(e * 1.1f, e * 0.35f), [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)]);
                    break;
                case EmojiPicture.Eyes.Hearts:
                    Shape(f, at, new Vector2(e * 1.2f), [new(0, -1), new(-1, 0.1f), new(-0.75f, 0.8f), new(-0.25f, 0.85f), new(0, 0.45f), new(0.25f, 0.85f), new(0.75f, 0.8f), new(1, 0.1f)], Color.Hex("#d8364a"));
                    break;
                case EmojiPicture.Eyes.Shades:
                    Shape(f, at, new Vector2(e * 1.5f, e * 0.9f), [new(-1, 1), new(1, 1), new(0.8f, -0.7f), new(0, -1), new(-0.8f, -0.7f)]);
                    break;
                case EmojiPicture.Eyes.Angry:
                    Dot(f, at - new Vector2(0, e * 0.15f), e * 0.6f);
                    // The two point lists mirror each other so that both brows slope down towards
                    // the nose: the inner end is x = 1 on the left eye and x = -1 on the right.
                    Shape(f, at + new Vector2(0, e * 0.55f), new Vector2(e * 1.3f, e * 0.35f),
                        side < 0 ? [new(-1, 1), new(1, -1), new(1, -0.2f), new(-1, 1.6f)] : [new(-1, -1), new(1, 1), new(1, 1.6f), new(-1, -0.2f)]);
                    break;
            }
        }
        var m = new Vector2(0, -size * 0.2f);
        var w = size * 0.28f;
        switch (p.MouthShape)
        {
            case EmojiPicture.Mouth.Smile: Shape(f, m, new Vector2(w, w * 0.5f), Arc(true, 0.35f)); break;
            case EmojiPicture.Mouth.Grin: Shape(f, m, new Vector2(w * 1.1f, w * 0.65f), [new(-1, 1), new(1, 1), new(0.7f, -0.4f), new(0, -1), new(-0.7f, -0.4f)], Color.Hex("#7a2230")); break;
            case EmojiPicture.Mouth.Frown: Shape(f, m - new Vector2(0, w * 0.2f), new Vector2(w, w * 0.5f), Arc(false, 0.35f)); break;
            case EmojiPicture.Mouth.Open: Dot(f, m - new Vector2(0, w * 0.1f), w * 0.75f, Color.Hex("#7a2230")); break;
            case EmojiPicture.Mouth.Flat: Shape(f, m, new Vector2(w * 0.8f, w * 0.14f), [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)]); break;
        }
    }

    /// <summary>
    /// Builds a curved band as one closed outline: nine points along the outer half circle from
    /// left to right, then nine inner ones back. With thickness 0.35 the inner curve is scaled by
    /// 0.65 across and 0.44 down, so the band is thickest in the middle, from y = -1 to -0.44 for a
    /// smile. Without the reversal the outline would cross itself.
    /// </summary>
    static Vector2[] Arc(bool up, float thickness)
    {
        var outer = new List<Vector2>();
        var inner = new List<Vector2>();
        for (int i = 0; i <= 8; i++)
        {
            float a = MathF.PI * i / 8f;
            float x = -MathF.Cos(a), y = -MathF.Sin(a);
            if (!up) y = -y;
            outer.Add(new Vector2(x, y));
            inner.Add(new Vector2(x * (1 - thickness), y * (1 - thickness * 1.6f)));
        }
        inner.Reverse();
        return [.. outer, .. inner];
    }

    /// <summary>
    /// The outline has no width here, but its colour is set so that a caller can widen it, as the
    /// wide eye does.
    /// </summary>
    static Image Dot(SceneObject parent, Vector2 at, float d, Color? color = null)
    {
        var img = Ui.Circle(parent, "Dot", Ui.Center, d, at, color ?? Ink, 0f);
        img.OutlineColor = Ink;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// Passing a colour also gives the shape an outline of 2; plain ink shapes get none.
    /// </summary>
    static void Shape(SceneObject parent, Vector2 at, Vector2 size, Vector2[] pts, Color? color = null) =>
        Ui.Poly(parent, "Shape", Ui.Center, size, at, color ?? Ink, pts, color == null ? 0f : 2f).RaycastTarget = false;
}
