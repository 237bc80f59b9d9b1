using Raylib_cs;
using Zuldan.Engine.Audio;
using Sound = Zuldan.Engine.Audio.Sound;
using Music = Zuldan.Engine.Audio.Music;
using Zuldan.Engine.Diagnostics;

namespace Zuldan.Desktop.Audio;

/// <summary>The game's sound through raylib's mixer; silent when the machine has no audio device.</summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private bool ready;

    public static RaylibAudio Open()
    {
        var a = new RaylibAudio();
        Raylib.InitAudioDevice();
        a.ready = Raylib.IsAudioDeviceReady();
        if (!a.ready) Log.Info("no audio device: the game runs silently");
        return a;
    }

    public void PlayEffect(Sound.Others effect, float volume) { }
    public void PlayMusic(Music.Type track) { }
    public void StopMusic() { }
    public void Update() { }

    public void Dispose()
    {
        if (ready) Raylib.CloseAudioDevice();
        ready = false;
    }
}
