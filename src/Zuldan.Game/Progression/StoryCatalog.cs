namespace Zuldan.Game.Progression;

/// <summary>The eight story levels and the seven lands of the map, with their Persian names.</summary>
public static class StoryCatalog
{
    public const int StoryCount = 8;
    public const int LandCount = 7;

    /// <summary>1-based levels that carry a story scroll; story k plays in scene 3 + k.</summary>
    public static readonly int[] levelHasStoryNumber = [1, 75, 150, 225, 300, 375, 450, 520];

    public static readonly string[] landNames =
    [
        "دشت سبز", "بیابان زرین", "جنگل مه‌آلود", "کوهستان سنگی", "سرزمین برف", "باغ پاییزی", "کاخ ستارگان",
    ];
}
