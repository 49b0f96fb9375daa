/*
 * Checks two small decorations on bare scene objects: a picture chosen anew at each activation,
 * and a steady turn about an object's own axis.
 */
using Knotless.Engine;
using Knotless.Engine.UI;

namespace Knotless.Tests.UI;

public sealed class DecorationTests
{
    [Theory]
    [InlineData(new[] { UiPicture.EmojiGrin, UiPicture.EmojiCool }, new[] { UiPicture.EmojiGrin })]
    [InlineData(new[] { UiPicture.EmojiWink }, new[] { UiPicture.EmojiWink })]
    [InlineData(new[] { UiPicture.EmojiGrin, UiPicture.EmojiCool, UiPicture.EmojiLaugh }, new[] { UiPicture.EmojiGrin, UiPicture.EmojiCool })]
    [InlineData(new UiPicture[0], new[] { UiPicture.Star })] // nothing to choose from: the picture stays
    public void RandomEmojiNeverPicksTheLastOfSeveralPictures(UiPicture[] emojis, UiPicture[] expected)
    {
        var scene = new Scene();
        var o = scene.CreateObject("Emoji");
        o.AddComponent<UiImage>().Picture = UiPicture.Star;
        // Switched off before the component is added, so its first activation finds the list
        // already filled.
        o.SetActive(false);
        o.AddComponent<RandomEmoji>().emojis.AddRange(emojis);
        var seen = new SortedSet<UiPicture>();
        // A hundred activations make it very unlikely that a picture that can be chosen goes
        // unseen.
        for (int i = 0; i < 100; i++)
        {
            o.SetActive(true);
            seen.Add(o.GetComponent<UiImage>()!.Picture);
            o.SetActive(false);
        }
        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-45f, -45f)]
    public void SpinTurnsAboutItsOwnForwardAxis(float speed, float expectedDegrees)
    {
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("Burst");
        // The starting tilt makes the object's own forward axis differ from the world's, so
        // turning about the wrong one fails.
        var tilt = Quat.CreateFromAxisAngle(Vec3.UnitX, 0.3f);
        o.LocalRotation = tilt;
        o.AddComponent<Spin>().spinSpeed = speed;
        host.RunFor(1f);
        var expected = tilt * Quat.CreateFromAxisAngle(Vec3.UnitZ, expectedDegrees * MathF.PI / 180f);
        // At zero speed the rotation must stay exactly equal, not just close.
        if (speed == 0f) Assert.Equal(tilt, o.LocalRotation);
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation.
        Assert.True(MathF.Abs(Quat.Dot(expected, o.LocalRotation)) > 0.99999f);
    }
}
