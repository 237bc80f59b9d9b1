/*
 * Checks the synthesised audio as plain arrays of samples, so no sound device is needed. Effects
 * are judged by length, loudness, their ending and being different from one another; music loops
 * by length, loudness and the seam where they repeat. The WAV conversion is checked at fixed byte
 * positions.
 */
using Zuldan.Desktop.Audio;
using Music = Zuldan.Engine.Audio.Music;
using Sound = Zuldan.Engine.Audio.Sound;

namespace Zuldan.Desktop.Tests;

public class SynthTests
{
    /// <summary>
    /// The list comes from the enum, so a newly added effect is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> Effects() => Enum.GetValues<Sound.Others>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_short_audible_and_ends_in_silence(Sound.Others effect)
    {
        var s = Synth.Effect(effect);
        var seconds = s.Length / (float)Synth.EffectRate;
        var peak = s.Max(MathF.Abs);

        Assert.InRange(seconds, 0.05f, 2f);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        Assert.InRange(peak, 0.3f, 0.9f);
        Assert.True(MathF.Abs(s[^1]) < 0.02f, $"{effect} is cut off loud ({s[^1]}): it would click");
    }

    [Fact]
    public void No_two_effects_sound_the_same()
    {
        var all = Enum.GetValues<Sound.Others>().Select(e => (e, s: Synth.Effect(e))).ToList();
        // The second index starts after the first, so each pair is compared once and no effect
        // with itself.
        for (var i = 0; i < all.Count; i++)
        for (var j = i + 1; j < all.Count; j++)
            Assert.False(all[i].s.Length == all[j].s.Length && all[i].s.AsSpan().SequenceEqual(all[j].s), $"{all[i].e} and {all[j].e} are identical");
    }

    [Theory]
    [InlineData(Music.Type.Menu)]
    [InlineData(Music.Type.Main_0)]
    [InlineData(Music.Type.Main_1)]
    [InlineData(Music.Type.Main_2)]
    [InlineData(Music.Type.WordStack)]
    public void Music_loops_are_soft_and_join_without_a_jump(Music.Type track)
    {
        var s = Synth.MusicLoop(track);
        var seconds = s.Length / (float)Synth.MusicRate;

        Assert.InRange(seconds, 10f, 30f);
        Assert.InRange(s.Max(MathF.Abs), 0.2f, 0.5f);
        // The loop seam is no bigger a step than the music takes anyway.
        var largestStep = 0f;
        for (var i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        // On repeat the player goes from the last sample straight to the first. With a largest
        // inner step of 0.05, that jump may be at most 0.0505.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep * 1.01f, "the loop clicks where it wraps");
    }

    [Fact]
    public void Wav_images_have_a_valid_header()
    {
        // Four samples of two bytes make 8 bytes of data after a 44-byte header, 52 in all. The
        // size at byte 4 is therefore 44, and the fourth sample starts at 44 + 3 * 2 = 50, where
        // full scale 1 becomes 32767.
        var wav = Synth.ToWav([0f, 0.5f, -0.5f, 1f], 22050);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));
        Assert.Equal(32767, BitConverter.ToInt16(wav, 50));
    }
}
