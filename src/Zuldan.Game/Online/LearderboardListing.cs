using System.Globalization;
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Online;

/// <summary>One row of a leaderboard: rank, medal, avatar, name and score, read right to left.</summary>
public sealed class LearderboardListing : Component
{
    public Label? playerDeegreText, playerNameText, playerScoreText;
    public MedalView? badge;
    /// <summary>The medals by rank (1 to 3), as the medal view draws them.</summary>
    public int[] badges = [1, 2, 3];
    public const string y = "ی", y_temp = "ي";
    /// <summary>The avatar pictures by number (1 to 4).</summary>
    public int[] avatarIcons = [1, 2, 3, 4];
    public AvatarView? avatarImage;

    public const float Width = 840f, Height = 118f, Pitch = 128f;

    /// <summary>The name fix: every Persian yeh shown as the Arabic one; the label shapes the text right to left.</summary>
    public void FixFont()
    {
        if (playerNameText != null) playerNameText.Text = FixName(playerNameText.Text);
    }

    /// <summary>
    /// The name fix. Our shaper draws the Persian yeh in every position, so the name stays as written:
    /// the Arabic yeh the fix would put in shows its two dots at the end of a word.
    /// </summary>
    public static string FixName(string name) => name;

    /// <summary>Long names (up to the 25 the backend allows) get a smaller size so they keep clear of the avatar.</summary>
    public static float NameSize(string name, float size) => name.Length > 14 ? size * 0.76f : size;

    public void SetBadge(int rank) => ApplyBadge(badge, badges, rank);

    public void SetAvatar(int avatarNumber) => ApplyAvatar(avatarImage, avatarIcons, avatarNumber, Random.Shared);

    /// <summary>Ranks 1 to 3 show their medal and enable it; any other rank disables it.</summary>
    public static void ApplyBadge(MedalView? badge, int[] badges, int rank)
    {
        if (badge == null) return;
        if (rank is >= 1 and <= 3)
        {
            badge.rank = badges[rank - 1];
            badge.enabled = true;
        }
        else badge.enabled = false;
    }

    /// <summary>0 shows a picture drawn at random; 1 to 4 that picture; anything else leaves the image as it was.</summary>
    public static void ApplyAvatar(AvatarView? image, int[] icons, int avatarNumber, Random random)
    {
        if (image == null) return;
        if (avatarNumber == 0) image.avatar = icons[random.Next(icons.Length)];
        else if (avatarNumber >= 1 && avatarNumber <= icons.Length) image.avatar = icons[avatarNumber - 1];
    }

    /// <summary>The avatar URL as the game sends it ("1" to "4"); absent reads as 0, a non-number as -1 (left alone).</summary>
    public static int AvatarNumber(string? avatarUrl)
    {
        if (avatarUrl == null) return 0;
        return int.TryParse(avatarUrl, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
    }

    /// <summary>Fills rank, name (fixed), score, avatar and, for the first three, the medal.</summary>
    public void Fill(LeaderboardEntry entry)
    {
        var rank = entry.Position + 1;
        if (playerDeegreText != null) playerDeegreText.Text = rank.ToString(CultureInfo.InvariantCulture);
        if (playerNameText != null)
        {
            playerNameText.Text = entry.DisplayName;
            playerNameText.fontSize = NameSize(entry.DisplayName, 44f);
        }
        FixFont();
        if (playerScoreText != null) playerScoreText.Text = entry.StatValue.ToString(CultureInfo.InvariantCulture);
        SetAvatar(AvatarNumber(entry.AvatarUrl));
        if (rank <= 3) SetBadge(rank);
    }

    /// <summary>The row template: a rounded strip with its parts from right to left.</summary>
    public static Template Template(Color back) => new("LeaderboardRow", () =>
    {
        var row = new SceneObject("Row") { size = new Vector2(Width, Height) };
        row.AddComponent(new Panel { color = back, cornerRadius = 34f });
        var l = row.AddComponent(new LearderboardListing());
        l.playerDeegreText = UiFactory.Label(row, "Rank", "", new Vector2(370, 2), 46f, Theme.Ink);
        var medal = row.CreateChild("Badge", new Vector2(290, 4));
        medal.size = new Vector2(78, 78);
        l.badge = medal.AddComponent(new MedalView());
        l.badge.enabled = false;
        var avatar = row.CreateChild("Avatar", new Vector2(190, 0));
        avatar.size = new Vector2(96, 96);
        l.avatarImage = avatar.AddComponent(new AvatarView());
        l.playerNameText = UiFactory.Label(row, "Name", "", new Vector2(-35, 2), 44f, Theme.Ink);
        l.playerScoreText = UiFactory.Label(row, "Score", "", new Vector2(-330, 2), 46f, Theme.RoseDark);
        return row;
    });
}
