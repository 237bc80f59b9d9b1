using Zuldan.Engine.Audio;
using Music = Zuldan.Engine.Audio.Music;
using Sound = Zuldan.Engine.Audio.Sound;

namespace Zuldan.Desktop.Audio;

/// <summary>Plays every effect, then a few seconds of every music loop, naming each on the console: for auditioning the synthesis.</summary>
public sealed class SoundCheck(RaylibAudio audio)
{
    private const float EffectGap = 1.2f;
    private const float MusicSeconds = 6f;

    private readonly Sound.Others[] effects = Enum.GetValues<Sound.Others>();
    private readonly Music.Type[] tracks = [Music.Type.Menu, Music.Type.Main_0, Music.Type.Main_1, Music.Type.Main_2, Music.Type.WordStack];
    private float timer = 0.5f; // let the worker finish the effects first
    private int index = -1;

    /// <summary>Advances by a frame; false once everything was heard.</summary>
    public bool Step(float dt)
    {
        timer -= dt;
        if (timer > 0f) return true;
        index++;
        if (index < effects.Length)
        {
            Console.WriteLine($"effect {effects[index]}");
            audio.PlayEffect(effects[index], 1f);
            timer = EffectGap;
            return true;
        }
        var t = index - effects.Length;
        if (t < tracks.Length)
        {
            Console.WriteLine($"music {tracks[t]}");
            audio.PlayMusic(tracks[t]);
            timer = MusicSeconds;
            return true;
        }
        audio.StopMusic();
        return false;
    }
}
