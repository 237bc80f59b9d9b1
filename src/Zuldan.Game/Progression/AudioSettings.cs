using Zuldan.Engine.Audio;
using Zuldan.Game.State;

namespace Zuldan.Game.Progression;

/// <summary>The player's sound and music switches, kept in the preference store.</summary>
public static class AudioSettings
{
    public const string SoundKey = "sound_enabled", MusicKey = "music_enabled";

    public static bool soundOn
    {
        get => PrefStore.GetBool(SoundKey, true);
        set => PrefStore.SetBool(SoundKey, value);
    }

    public static bool musicOn
    {
        get => PrefStore.GetBool(MusicKey, true);
        set
        {
            PrefStore.SetBool(MusicKey, value);
            Music.Refresh();
        }
    }

    /// <summary>Points the players at the stored switches.</summary>
    public static void Install()
    {
        Sound.IsEnabled = static () => soundOn;
        Music.IsEnabled = static () => musicOn;
    }
}
