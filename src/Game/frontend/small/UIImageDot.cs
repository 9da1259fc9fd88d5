using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// A row of dots showing a count out of a maximum (the online match shows each player's lives with it). Missing dots
/// are made as copies of the first, one step further along the row.
/// </summary>
public class UIImageDot : Component
{
    public UiSprite? image_Select;
    public UiSprite? image_nonSelect;
    public Image[] imageDots = [];
    public int max;
    public bool canAddMore = true;

    /// <summary>Stores the maximum, makes the missing dots when allowed, and shows exactly the first <paramref name="max"/>.</summary>
    public void SetMax(int max)
    {
        this.max = max;
        if (imageDots.Length < max && canAddMore && imageDots.Length > 0)
        {
            var first = imageDots[0];
            var parent = first.SceneObject.Parent;
            var step = Step();
            var dots = new List<Image>(imageDots);
            while (dots.Count < max)
            {
                var copy = SceneObject.Instantiate(first.SceneObject, parent);
                copy.Name = first.SceneObject.Name + " " + dots.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var rt = copy.GetComponent<RectTransform>();
                var last = dots[^1].SceneObject.GetComponent<RectTransform>();
                if (rt != null && last != null) rt.AnchoredPosition = last.AnchoredPosition + step;
                dots.Add(copy.GetComponent<Image>()!);
            }
            imageDots = dots.ToArray();
        }
        for (int i = 0; i < imageDots.Length; i++) imageDots[i].SceneObject.SetActive(i < max);
    }

    /// <summary>Fills the first <paramref name="number"/> dots and empties the rest, shown or not.</summary>
    public void DrawnDot(int number)
    {
        for (int i = 0; i < imageDots.Length; i++)
        {
            var sprite = i < number ? image_Select : image_nonSelect;
            sprite?.ApplyTo(imageDots[i]);
        }
    }

    /// <summary>The distance between neighbouring dots: the first two's, else one and a half dot widths.</summary>
    Vector2 Step()
    {
        var a = imageDots[0].SceneObject.GetComponent<RectTransform>();
        if (a == null) return Vector2.Zero;
        if (imageDots.Length > 1 && imageDots[1].SceneObject.GetComponent<RectTransform>() is { } b) return b.AnchoredPosition - a.AnchoredPosition;
        return new Vector2(a.SizeDelta.X * 1.5f, 0f);
    }

    /// <summary>A row of <paramref name="count"/> round dots centred on a point; the copies it makes go on to the right.</summary>
    public static UIImageDot Build(SceneObject parent, string name, Vector2 anchor, Vector2 pos, int count, float diameter, UiSprite filled, UiSprite empty)
    {
        float step = diameter * 1.45f;
        var row = Ui.Node(parent, name, anchor, new Vector2(step * Math.Max(1, count), diameter), pos);
        var dots = row.AddComponent<UIImageDot>();
        dots.image_Select = filled;
        dots.image_nonSelect = empty;
        var list = new Image[count];
        for (int i = 0; i < count; i++)
        {
            var dot = Ui.Node(row, "Dot", new Vector2(0f, 0.5f), new Vector2(diameter), new Vector2(step * (i + 0.5f), 0f)).AddComponent<Image>();
            dot.RaycastTarget = false;
            filled.ApplyTo(dot);
            list[i] = dot;
        }
        dots.imageDots = list;
        dots.max = count;
        return dots;
    }
}
