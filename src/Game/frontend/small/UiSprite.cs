using Ironvale.Engine;

/// <summary>
/// A flat sprite as the front end draws it (the draw list holds no textures): the fill and outline an image takes,
/// and its shape. <see cref="Sliced"/> keeps rounded corners at their size however the image is stretched.
/// </summary>
public sealed record UiSprite(string Name, Color Fill, Color Outline, ImageShape Shape = ImageShape.RoundedRect, float CornerRadius = 18f, float OutlineWidth = 4f)
{
    /// <summary>Puts this sprite on an image; a sliced image keeps the sprite's corner radius.</summary>
    public void ApplyTo(Image image, bool sliced = false)
    {
        image.Color = Fill;
        image.OutlineColor = Outline;
        image.OutlineWidth = OutlineWidth;
        image.Shape = sliced && Shape == ImageShape.Rect ? ImageShape.RoundedRect : Shape;
        image.CornerRadius = CornerRadius;
        UiSprites.Record(image, this);
    }

    /// <summary>The sprite an image last took, or null.</summary>
    public static UiSprite? Of(Image image) => UiSprites.Get(image);
}

static class UiSprites
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Image, UiSprite> current = new();

    public static void Record(Image image, UiSprite sprite) => current.AddOrUpdate(image, sprite);
    public static UiSprite? Get(Image image) => current.TryGetValue(image, out var s) ? s : null;
}
