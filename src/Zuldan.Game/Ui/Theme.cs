/*
 * Keeps the palette and text sizes as fixed values that interface code reads by name, so changing
 * one here changes it wherever that name is used. UiFactory, for one, draws its panel and
 * round-button shadows in Shadow.
 */
using Zuldan.Engine.Core;

namespace Zuldan.Game.Ui;

/// <summary>The game's colours and type sizes, in one place so every screen looks of a piece.</summary>
public static class Theme
{
    public static readonly Color Night = Color.Hex(0x1E1442);
    public static readonly Color NightLight = Color.Hex(0x33256B);
    public static readonly Color Gold = Color.Hex(0xFFC940);
    public static readonly Color GoldDark = Color.Hex(0xC7901A);
    public static readonly Color Cream = Color.Hex(0xFFF6E3);
    public static readonly Color Ink = Color.Hex(0x3B2A1A);
    public static readonly Color InkSoft = Color.Hex(0x7A6650);
    public static readonly Color Turquoise = Color.Hex(0x2EC4B6);
    public static readonly Color TurquoiseDark = Color.Hex(0x1E8C82);
    public static readonly Color Rose = Color.Hex(0xE85D75);
    public static readonly Color RoseDark = Color.Hex(0xB23A52);
    public static readonly Color Leaf = Color.Hex(0x6CC04A);
    public static readonly Color LeafDark = Color.Hex(0x468A2C);
    public static readonly Color Sky = Color.Hex(0x4DA3FF);
    public static readonly Color Shadow = new(0, 0, 0, 70);
    public static readonly Color Dim = new(10, 6, 30, 165);

    public const float TitleSize = 64f;
    public const float BodySize = 46f;
    /// <summary>
    /// Has to stay const: UiFactory.Button uses it as a default parameter value, which must be
    /// known at compile time.
    /// </summary>
    public const float ButtonSize = 50f;
    public const float SmallSize = 36f;
}
