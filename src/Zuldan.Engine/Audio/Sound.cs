namespace Zuldan.Engine.Audio;

/// <summary>What actually makes the noise: the desktop host's mixer, or a recorder in tests.</summary>
public interface IAudioBackend
{
    void PlayEffect(Sound.Others effect, float volume);
    void PlayMusic(Music.Type track);
    void StopMusic();

    /// <summary>The music's loudness from 0 to 1, over the mixer's own level.</summary>
    void SetMusicVolume(float volume) { }
}

/// <summary>Plays the game's named sound effects unless the player turned sound off.</summary>
public static class Sound
{
    /// <summary>Every effect of the game; the value is its position in this list.</summary>
    public enum Others
    {
        Match, Win, Button, ExtraMatch, unComplete, alert, coin, close, levelUp, Star1, Star2, Star3, vortex,
        coinCollect, tunderLight, TwiceExtra, prizeCoin, tashviq, fireBall, Score, tileSelected, tileDeselected,
        word_already_found, word_correct, word_extra, word_invalid, hint_used, coins_awarded, menu_popping,
        challenge, comment,
    }

    public static IAudioBackend? backend;

    /// <summary>Reads the player's sound setting; the game points it at its preference key.</summary>
    public static Func<bool> IsEnabled = static () => true;

    public static void Play(Others effect, float volume = 1f)
    {
        if (backend == null || !IsEnabled()) return;
        backend.PlayEffect(effect, volume);
    }
}

/// <summary>Plays one music track at a time unless the player turned music off.</summary>
public static class Music
{
    public enum Type { None = 0, Menu = 1, Main_0 = 2, Main_1 = 3, Main_2 = 4, WordStack = 5 }

    /// <summary>Reads the player's music setting; the game points it at its preference key.</summary>
    public static Func<bool> IsEnabled = static () => true;

    public static Type current { get; private set; } = Type.None;

    private static float _volume = 1f;

    /// <summary>The music's loudness, 0 to 1 (1 at start); dialogs duck it and bring it back.</summary>
    public static float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            Sound.backend?.SetMusicVolume(_volume);
        }
    }

    public static void Play(Type track)
    {
        current = track;
        Refresh();
    }

    public static void Stop()
    {
        current = Type.None;
        Sound.backend?.StopMusic();
    }

    /// <summary>Applies the setting again (after the player toggled music).</summary>
    public static void Refresh()
    {
        if (Sound.backend == null) return;
        if (current == Type.None || !IsEnabled()) Sound.backend.StopMusic();
        else Sound.backend.PlayMusic(current);
    }
}

/// <summary>An audio backend that remembers what was played, for tests.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public readonly List<Sound.Others> effects = [];
    public Music.Type music = Music.Type.None;
    public float musicVolume = 1f;

    public void PlayEffect(Sound.Others effect, float volume) => effects.Add(effect);
    public void PlayMusic(Music.Type track) => music = track;
    public void StopMusic() => music = Music.Type.None;
    public void SetMusicVolume(float volume) => musicVolume = volume;
}
