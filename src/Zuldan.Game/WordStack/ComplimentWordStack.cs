/*
 * Shows a random line of praise with a sound and an animation, then hides it by a timed call; the
 * comment object's own active state serves as the busy flag.
 */
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;

namespace Zuldan.Game.WordStack;

/// <summary>Now and then, a word of praise when the player finds a word.</summary>
public sealed class ComplimentWordStack : Component
{
    public static ComplimentWordStack? instance;

    public SceneObject? comment;
    public Label? commentText;
    public string[] comments = ["آفرین!", "عالی!", "فوق‌العاده!", "درخشان بود!", "همین‌طور ادامه بده!"];
    public AnimationClip? showComment;
    public int randNum;
    public Random random = new();

    /// <summary>
    /// The first instance to wake keeps the slot; a later one leaves it alone.
    /// </summary>
    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>One chance in five, unless a comment is already showing.</summary>
    public void ShowRandomComment()
    {
        if (comment == null || comment.ActiveSelf || random.Next(0, 5) != 1) return;
        Sound.Play(Sound.Others.comment);
        comment.SetActive(true);
        randNum = random.Next(comments.Length);
        if (commentText != null) commentText.Text = comments[randNum];
        comment.GetComponent<Animator>()?.Play(showComment?.name ?? "Show");
        // Hiding waits for the clip's length, or 1.2 seconds without a clip, and only then can
        // another comment show.
        Invoke(CommentOff, showComment?.length ?? 1.2f);
    }

    public void CommentOff() => comment?.SetActive(false);
}
