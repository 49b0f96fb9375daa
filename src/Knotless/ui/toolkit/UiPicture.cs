namespace Knotless.Engine.UI;

/// <summary>The pictures an image can show. Each is drawn by the game's own code (vector shapes).</summary>
public enum UiPicture
{
    /// <summary>A plain (optionally rounded) box in the image's colour.</summary>
    Box,
    Circle,
    Coin,
    EmojiGrin,
    EmojiStarEyes,
    EmojiHeartEyes,
    EmojiCool,
    EmojiWink,
    EmojiLaugh,
    Star,
    Crown,
    Sunburst,
    Speaker,
    Cross,
    Vibration,
    Gear,
    Restart,
    Home,
    Play,
    Pointer,
}
