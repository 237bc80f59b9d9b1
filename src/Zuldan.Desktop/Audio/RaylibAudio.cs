using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Diagnostics;
using Music = Zuldan.Engine.Audio.Music;
using RlMusic = Raylib_cs.Music;
using RlSound = Raylib_cs.Sound;
using Sound = Zuldan.Engine.Audio.Sound;

namespace Zuldan.Desktop.Audio;

/// <summary>
/// The game's sound through raylib's mixer. Effects and music loops are synthesised on a worker at
/// start-up and handed to raylib on the main thread as they become ready; on a machine without an
/// audio device everything is silent after one log line.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Copies per effect, so quick repeats (a run of coins) overlap instead of restarting.</summary>
    private const int Voices = 3;
    private const float MusicVolume = 0.45f;

    private bool ready;
    private Task<float[][]>? effectsJob;
    private readonly Dictionary<Music.Type, Task<byte[]>> musicJobs = [];
    private RlSound[][]? effects;
    private readonly int[] nextVoice = new int[Enum.GetValues<Sound.Others>().Length];

    private Music.Type wanted = Music.Type.None;
    private Music.Type loaded = Music.Type.None;
    private RlMusic music;
    private byte* musicData;

    public bool IsReady => ready;

    public static RaylibAudio Open()
    {
        var a = new RaylibAudio();
        AlsaQuiet.Silence();
        Raylib.InitAudioDevice();
        a.ready = Raylib.IsAudioDeviceReady();
        if (!a.ready)
        {
            Log.Info("no audio device: the game runs silently");
            return a;
        }
        a.effectsJob = Task.Run(static () =>
        {
            var all = Enum.GetValues<Sound.Others>();
            var result = new float[all.Length][];
            foreach (var e in all) result[(int)e] = Synth.Effect(e);
            return result;
        });
        return a;
    }

    public void PlayEffect(Sound.Others effect, float volume)
    {
        if (!ready || effects == null) return; // still being made: the first moments may be quiet
        var voices = effects[(int)effect];
        var i = nextVoice[(int)effect];
        nextVoice[(int)effect] = (i + 1) % voices.Length;
        Raylib.SetSoundVolume(voices[i], Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voices[i]);
    }

    public void PlayMusic(Music.Type track)
    {
        if (!ready) return;
        wanted = track;
        if (track != Music.Type.None && !musicJobs.ContainsKey(track))
            musicJobs[track] = Task.Run(() => Synth.ToWav(Synth.MusicLoop(track), Synth.MusicRate));
    }

    public void StopMusic() => wanted = Music.Type.None;

    private float musicFactor = 1f;

    public void SetMusicVolume(float volume)
    {
        musicFactor = Math.Clamp(volume, 0f, 1f);
        if (loaded != Music.Type.None) Raylib.SetMusicVolume(music, MusicVolume * musicFactor);
    }

    /// <summary>Once a frame on the main thread: takes finished work and keeps the music stream fed.</summary>
    public void Update()
    {
        if (!ready) return;
        if (effects == null && effectsJob is { IsCompleted: true }) LoadEffects();
        if (loaded != wanted)
        {
            UnloadMusic();
            if (wanted != Music.Type.None && musicJobs.TryGetValue(wanted, out var job) && job.IsCompleted) LoadMusic(wanted, job);
        }
        if (loaded != Music.Type.None) Raylib.UpdateMusicStream(music);
    }

    private void LoadEffects()
    {
        var job = effectsJob!;
        effectsJob = null;
        if (!job.IsCompletedSuccessfully)
        {
            Log.Warning($"sound effects could not be made ({job.Exception?.GetBaseException().Message}); effects stay silent");
            return;
        }
        var made = job.Result;
        var loadedEffects = new RlSound[made.Length][];
        for (var e = 0; e < made.Length; e++)
        {
            var pcm = Synth.ToPcm16(made[e]);
            RlSound first;
            fixed (short* p = pcm)
            {
                var wave = new Raylib_cs.Wave
                {
                    SampleCount = (uint)pcm.Length, SampleRate = Synth.EffectRate, SampleSize = 16, Channels = 1, Data = p,
                };
                first = Raylib.LoadSoundFromWave(wave); // raylib copies the samples into its own buffer
            }
            var voices = new RlSound[Voices];
            voices[0] = first;
            for (var v = 1; v < Voices; v++) voices[v] = Raylib.LoadSoundAlias(first);
            loadedEffects[e] = voices;
        }
        effects = loadedEffects;
    }

    private void LoadMusic(Music.Type track, Task<byte[]> job)
    {
        if (!job.IsCompletedSuccessfully)
        {
            Log.Warning($"music {track} could not be made; it stays silent");
            musicJobs.Remove(track);
            wanted = Music.Type.None;
            return;
        }
        var wav = job.Result;
        // The stream reads from this memory while it plays, so it lives outside the managed heap.
        musicData = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(musicData, wav.Length));
        fixed (byte* ext = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, musicData, wav.Length);
        if (!Raylib.IsMusicValid(music))
        {
            Log.Warning($"music {track} could not be opened; it stays silent");
            NativeMemory.Free(musicData);
            musicData = null;
            wanted = Music.Type.None;
            return;
        }
        music.Looping = true;
        Raylib.SetMusicVolume(music, MusicVolume * musicFactor);
        Raylib.PlayMusicStream(music);
        loaded = track;
    }

    private void UnloadMusic()
    {
        if (loaded == Music.Type.None) return;
        Raylib.StopMusicStream(music);
        Raylib.UnloadMusicStream(music);
        NativeMemory.Free(musicData);
        musicData = null;
        music = default;
        loaded = Music.Type.None;
    }

    public void Dispose()
    {
        if (!ready) return;
        UnloadMusic();
        if (effects != null)
            foreach (var voices in effects)
            {
                for (var v = 1; v < voices.Length; v++) Raylib.UnloadSoundAlias(voices[v]);
                Raylib.UnloadSound(voices[0]);
            }
        effects = null;
        Raylib.CloseAudioDevice();
        ready = false;
    }
}

/// <summary>
/// ALSA prints a screen of complaints on machines without a sound card before the mixer gives up;
/// a no-op error handler keeps the log to our one line.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set;
        setHandler(&Ignore);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
