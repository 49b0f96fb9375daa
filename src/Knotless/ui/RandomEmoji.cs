using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>Shows a random picture of <see cref="emojis"/> (never the last one of two or more) on the image of its
/// object each time the object is enabled.</summary>
public sealed class RandomEmoji : Component
{
    public List<UiPicture> emojis = new();

    protected internal override void OnEnable()
    {
        var image = GetComponent<UiImage>();
        int count = emojis.Count;
        if (image is null || count == 0) return;
        image.Picture = emojis[Random.Range(0, count - 1)];
    }
}
