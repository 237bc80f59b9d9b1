/*
 * Sound is built by adding voices sample by sample into a float buffer, then scaling the result to
 * a chosen peak and, for playback, turning it into 16-bit PCM or a WAV image. Voice methods return
 * the buffer they wrote to, so an effect is a chain of calls that ends in the scaling step. Music
 * takes the same path on a wrapping buffer, with notes picked by a seeded generator. Effects and
 * loops are built in fresh buffers with no shared mutable state, so several tasks can synthesise
 * at once. Scaling has to come last, because a voice added afterwards would shift the peak.
 */
using Zuldan.Engine.Audio;
using Music = Zuldan.Engine.Audio.Music;
using Sound = Zuldan.Engine.Audio.Sound;

namespace Zuldan.Desktop.Audio;

/// <summary>
/// Makes every sound of the game from a few voices (sine bells, soft plucks, filtered noise), so no
/// recordings ship. Pure managed code on float buffers: it runs on a worker at start-up and in tests.
/// </summary>
public static class Synth
{
    /// <summary>
    /// Playback must be told this same rate; samples made at one rate and played at another change
    /// pitch and length.
    /// </summary>
    public const int EffectRate = 44100;
    /// <summary>
    /// Half the effect rate, so a loop needs half the samples; nothing above 11025 Hz can be
    /// represented in it.
    /// </summary>
    public const int MusicRate = 22050;

    public enum Wave { Sine, Triangle, Soft }

    /// <summary>A mono buffer that voices are mixed into.</summary>
    public sealed class Buffer(int rate, float seconds, bool wrap = false)
    {
        public readonly int rate = rate;
        /// <summary>
        /// The length is fixed here and never grows. At least one sample is kept, so the modulo in
        /// Index cannot divide by zero.
        /// </summary>
        public readonly float[] samples = new float[Math.Max(1, (int)(seconds * rate))];

        // Loops mix their tails back into the start so the seam is seamless.
        private int Index(int i) => wrap ? i % samples.Length : i;

        /// <summary>A tone gliding from f0 to f1, with a short attack and an exponential decay.</summary>
        public Buffer Tone(float start, float dur, float f0, float f1, float gain, Wave wave = Wave.Sine,
            float attack = 0.005f, float decay = 0f, float vibrato = 0f)
        {
            // Times are in seconds and are truncated to whole samples; start must not be negative,
            // or the index falls before the buffer.
            var s0 = (int)(start * rate);
            var n = (int)(dur * rate);
            // Counts cycles, not radians, and is a double so that rounding errors stay small over
            // long notes.
            var phase = 0.0;
            // Without an explicit decay the time constant is a quarter of the duration, which
            // leaves about 2% of the level (e^-4) at the end.
            var tau = decay > 0f ? decay : dur / 4f;
            for (var i = 0; i < n; i++)
            {
                var k = Index(s0 + i);
                // Without wrap, a voice that outlasts the buffer is cut there: the G5 bell of
                // word_correct starts at 0.16 s and lasts 0.64 s in a 0.7 s buffer. With wrap, k
                // is in range and the loop runs to n.
                if (k >= samples.Length) break;
                var t = i / (float)rate;
                var u = i / (float)n;
                // The glide is exponential, covering equal musical intervals in equal times: 180
                // to 1400 Hz passes about 502 Hz halfway. Both frequencies must be above zero.
                var f = f0 * MathF.Pow(f1 / f0, u);
                // vibrato is the wobble rate in Hz; its depth is fixed at 1.2% either way.
                if (vibrato > 0f) f *= 1f + 0.012f * MathF.Sin(2f * MathF.PI * vibrato * t);
                // Summing the step per sample keeps the wave continuous while f changes; computing
                // f * t directly would bend the pitch wrongly during a glide.
                phase += f / rate;
                var p = (float)(phase - Math.Floor(phase));
                // p runs from 0 up to 1 within a cycle. Triangle starts at its top, 1, and reaches
                // -1 at p = 0.5; Soft adds the second and third harmonics and can exceed 1, which
                // the final scaling absorbs.
                var v = wave switch
                {
                    Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                    Wave.Soft => MathF.Sin(2f * MathF.PI * p) + 0.3f * MathF.Sin(4f * MathF.PI * p) + 0.15f * MathF.Sin(6f * MathF.PI * p),
                    _ => MathF.Sin(2f * MathF.PI * p),
                };
                // Attack and decay both run from the first sample, so a short decay lowers the
                // real peak: attack 0.005 with decay 0.012 reaches only about 0.66. attack must be
                // above zero, since 0 / 0 at the first sample would put NaN in the mix.
                var env = MathF.Min(1f, t / attack) * MathF.Exp(-t / tau);
                // A short fade at the very end keeps cut-offs from clicking.
                env *= MathF.Min(1f, (n - i) / (0.004f * rate));
                // Adding instead of assigning is what lets voices overlap; the sum may pass 1
                // until it is scaled.
                samples[k] += v * env * gain;
            }
            return this;
        }

        /// <summary>A bell: a fundamental with two inharmonic partials that fade faster.</summary>
        public Buffer Bell(float start, float freq, float gain, float decay = 0.35f)
        {
            // Each partial is given several of its own time constants, 4, 6 and 8 in turn, so it
            // has almost died away when its tone stops. The whole bell therefore lasts four times
            // decay.
            Tone(start, decay * 4f, freq, freq, gain, decay: decay);
            Tone(start, decay * 3f, freq * 2.76f, freq * 2.76f, gain * 0.35f, decay: decay * 0.5f);
            Tone(start, decay * 2f, freq * 5.4f, freq * 5.4f, gain * 0.15f, decay: decay * 0.25f);
            return this;
        }

        /// <summary>Noise through a one-pole low-pass whose cut-off glides from c0 to c1 (Hz), shaped by attack and release.</summary>
        public Buffer Noise(float start, float dur, float c0, float c1, float gain, float attack, int seed)
        {
            var s0 = (int)(start * rate);
            var n = (int)(dur * rate);
            // A fixed seed makes the same noise on each call, so an effect does not vary between
            // runs.
            var rng = new Random(seed);
            var low = 0f;
            for (var i = 0; i < n; i++)
            {
                var k = Index(s0 + i);
                if (k >= samples.Length) break;
                var u = i / (float)n;
                var cut = c0 * MathF.Pow(c1 / c0, u);
                // Converts the cut-off into the share of the gap to the new noise value that is
                // closed per sample: at 44100 Hz, 6000 Hz gives about 0.57 and 60 Hz about 0.0085,
                // hence a much duller and quieter sound.
                var a = 1f - MathF.Exp(-2f * MathF.PI * cut / rate);
                low += a * ((float)rng.NextDouble() * 2f - 1f - low);
                var t = i / (float)rate;
                // The attack is floored at 1 ms, so zero is allowed here. The squared release
                // falls to almost nothing by the last sample, so no separate end fade is needed.
                var env = MathF.Min(1f, t / MathF.Max(attack, 1e-3f)) * (1f - u) * (1f - u);
                samples[k] += low * env * gain;
            }
            return this;
        }

        /// <summary>Scales the buffer so its loudest sample is at the given peak.</summary>
        public float[] Normalised(float peak)
        {
            var max = 0f;
            foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
            // A silent buffer is left as it is, which avoids dividing by zero. Quiet mixes are
            // scaled up as well as loud ones down.
            if (max > 0f)
            {
                var k = peak / max;
                for (var i = 0; i < samples.Length; i++) samples[i] *= k;
            }
            // Hands back the buffer's own array, scaled in place, not a copy.
            return samples;
        }
    }

    /// <summary>Equal-tempered frequency of a MIDI note (69 = A4).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// MIDI note numbers, so adding 1 is a semitone and adding 12 an octave: Note(D5 + 12) is about
    /// 1174.7 Hz, twice D5.
    /// </summary>
    private const int C5 = 72, D5 = 74, E5 = 76, G5 = 79, A5 = 81, B5 = 83, C6 = 84, E6 = 88, G6 = 91;

    /// <summary>
    /// A new buffer without wrap, so its length is the hard end of the effect.
    /// </summary>
    private static Buffer B(float seconds) => new(EffectRate, seconds);

    /// <summary>The samples of one effect at <see cref="EffectRate"/>, peak 0.9 or less.</summary>
    public static float[] Effect(Sound.Others effect) => effect switch
    {
        Sound.Others.Button => B(0.09f).Tone(0, 0.06f, 1500, 1100, 1f, decay: 0.012f).Noise(0, 0.01f, 6000, 3000, 0.3f, 0.001f, 1).Normalised(0.6f),
        Sound.Others.close => B(0.16f).Tone(0, 0.07f, Note(E5) * 2, Note(E5) * 2, 1f, Wave.Triangle, decay: 0.03f)
            .Tone(0.06f, 0.09f, Note(A5), Note(A5), 0.9f, Wave.Triangle, decay: 0.035f).Normalised(0.55f),
        Sound.Others.tileSelected => B(0.14f).Tone(0, 0.12f, Note(E5), Note(E5) * 1.02f, 1f, Wave.Soft, decay: 0.04f).Normalised(0.6f),
        Sound.Others.tileDeselected => B(0.13f).Tone(0, 0.11f, Note(C5), Note(C5) * 0.85f, 1f, Wave.Soft, decay: 0.035f).Normalised(0.5f),
        Sound.Others.Match => B(0.5f).Tone(0, 0.25f, Note(C5), Note(C5), 0.8f, Wave.Triangle, decay: 0.08f)
            .Tone(0.09f, 0.35f, Note(E5), Note(E5), 0.8f, Wave.Triangle, decay: 0.1f).Bell(0.09f, Note(E6), 0.15f, 0.1f).Normalised(0.75f),
        Sound.Others.word_correct => B(0.7f).Bell(0, Note(C5), 0.7f, 0.12f).Bell(0.08f, Note(E5), 0.7f, 0.12f).Bell(0.16f, Note(G5), 0.8f, 0.16f).Normalised(0.8f),
        Sound.Others.ExtraMatch => B(0.6f).Bell(0, Note(G5), 0.6f, 0.08f).Bell(0.06f, Note(B5), 0.6f, 0.08f).Bell(0.12f, Note(D5 + 12), 0.7f, 0.12f)
            .Noise(0, 0.3f, 9000, 4000, 0.08f, 0.01f, 2).Normalised(0.75f),
        Sound.Others.word_extra => B(0.45f).Tone(0, 0.2f, Note(D5), Note(D5), 0.8f, Wave.Soft, decay: 0.06f)
            .Tone(0.1f, 0.3f, Note(A5), Note(A5), 0.8f, Wave.Soft, decay: 0.08f).Normalised(0.7f),
        Sound.Others.TwiceExtra => B(0.9f).Bell(0, Note(G5), 0.6f, 0.08f).Bell(0.06f, Note(B5), 0.6f, 0.08f).Bell(0.12f, Note(D5 + 12), 0.6f, 0.1f)
            .Bell(0.3f, Note(B5), 0.6f, 0.08f).Bell(0.36f, Note(D5 + 12), 0.6f, 0.08f).Bell(0.42f, Note(G6), 0.7f, 0.14f).Normalised(0.8f),
        Sound.Others.word_already_found => B(0.32f).Tone(0, 0.1f, Note(A5 - 12), Note(A5 - 12), 1f, Wave.Soft, decay: 0.03f)
            .Tone(0.14f, 0.12f, Note(A5 - 12), Note(A5 - 12), 1f, Wave.Soft, decay: 0.03f).Normalised(0.5f),
        Sound.Others.word_invalid => B(0.32f).Tone(0, 0.3f, 233, 155, 1f, Wave.Triangle, decay: 0.12f)
            .Tone(0, 0.3f, 240, 160, 0.6f, Wave.Triangle, decay: 0.12f).Normalised(0.55f),
        Sound.Others.unComplete => B(0.5f).Tone(0, 0.2f, Note(E5 - 12), Note(E5 - 12), 0.9f, Wave.Soft, decay: 0.08f)
            .Tone(0.16f, 0.32f, Note(C5 - 11), Note(C5 - 12), 0.9f, Wave.Soft, decay: 0.1f).Normalised(0.55f),
        Sound.Others.alert => B(0.62f).Tone(0, 0.14f, 880, 880, 1f, Wave.Triangle, decay: 0.1f).Tone(0.15f, 0.14f, 660, 660, 1f, Wave.Triangle, decay: 0.1f)
            .Tone(0.3f, 0.14f, 880, 880, 1f, Wave.Triangle, decay: 0.1f).Tone(0.45f, 0.16f, 660, 660, 1f, Wave.Triangle, decay: 0.1f).Normalised(0.6f),
        Sound.Others.coin => Coin(B(0.45f), 0, 1f).Normalised(0.7f),
        Sound.Others.coinCollect => Coin(Coin(B(0.4f), 0, 1.12f), 0.07f, 1.26f).Normalised(0.7f),
        Sound.Others.prizeCoin => Cascade(B(1.0f), 5, 0.1f, 1f, 1.06f),
        Sound.Others.coins_awarded => Cascade(B(1.1f), 7, 0.08f, 0.9f, 1.09f),
        Sound.Others.Score => Ticks(B(0.5f)),
        Sound.Others.Star1 => B(0.9f).Bell(0, Note(C6), 0.8f, 0.2f).Normalised(0.7f),
        Sound.Others.Star2 => B(0.9f).Bell(0, Note(E6), 0.8f, 0.2f).Bell(0, Note(C6), 0.2f, 0.15f).Normalised(0.7f),
        Sound.Others.Star3 => B(1.1f).Bell(0, Note(G6), 0.8f, 0.22f).Bell(0, Note(C6), 0.25f, 0.18f).Noise(0, 0.5f, 10000, 5000, 0.06f, 0.01f, 3).Normalised(0.75f),
        Sound.Others.levelUp => Fanfare(B(1.4f)),
        Sound.Others.Win => Win(B(1.8f)),
        Sound.Others.tashviq => B(1.0f).Tone(0, 0.2f, Note(G5 - 12), Note(G5 - 12), 0.7f, Wave.Soft, decay: 0.08f)
            .Tone(0.16f, 0.8f, Note(C5), Note(C5), 0.7f, Wave.Soft, decay: 0.3f).Tone(0.16f, 0.8f, Note(E5), Note(E5), 0.5f, Wave.Soft, decay: 0.3f)
            .Tone(0.16f, 0.8f, Note(G5), Note(G5), 0.4f, Wave.Soft, decay: 0.3f).Normalised(0.75f),
        Sound.Others.vortex => B(0.9f).Tone(0, 0.85f, 180, 1400, 0.7f, Wave.Sine, attack: 0.1f, decay: 0.6f, vibrato: 11f)
            .Tone(0, 0.85f, 270, 2100, 0.3f, Wave.Sine, attack: 0.1f, decay: 0.5f, vibrato: 13f).Noise(0, 0.85f, 300, 3000, 0.5f, 0.2f, 4).Normalised(0.7f),
        Sound.Others.tunderLight => B(1.6f).Noise(0, 0.08f, 8000, 2000, 1f, 0.001f, 5).Noise(0.02f, 1.55f, 400, 60, 1.6f, 0.03f, 6)
            .Tone(0.02f, 1.2f, 55, 38, 0.5f, decay: 0.4f).Normalised(0.85f),
        Sound.Others.fireBall => B(0.8f).Noise(0, 0.55f, 500, 4000, 0.8f, 0.15f, 7).Noise(0.45f, 0.35f, 900, 120, 1f, 0.005f, 8)
            .Tone(0.45f, 0.3f, 110, 50, 0.8f, decay: 0.1f).Normalised(0.8f),
        Sound.Others.hint_used => Shimmer(B(0.6f)),
        Sound.Others.menu_popping => B(0.12f).Tone(0, 0.09f, 900, 260, 1f, decay: 0.03f).Normalised(0.6f),
        Sound.Others.challenge => B(0.95f).Tone(0, 0.3f, 90, 45, 1f, decay: 0.1f).Noise(0, 0.2f, 1500, 200, 0.5f, 0.002f, 9)
            .Tone(0.2f, 0.6f, Note(D5 - 12), Note(D5 - 12), 0.5f, Wave.Triangle, decay: 0.25f).Tone(0.2f, 0.6f, Note(D5 - 6), Note(D5 - 6), 0.4f, Wave.Triangle, decay: 0.25f)
            .Tone(0.2f, 0.7f, Note(D5), Note(D5), 0.4f, Wave.Triangle, decay: 0.3f).Normalised(0.8f),
        Sound.Others.comment => B(0.3f).Tone(0, 0.09f, Note(E5), Note(E5), 0.8f, decay: 0.04f).Tone(0.08f, 0.2f, Note(B5), Note(B5), 0.8f, decay: 0.06f).Normalised(0.55f),
        _ => B(0.05f).samples,
    };

    /// <summary>
    /// A short blip followed 60 ms later by a bell, with pitch multiplying both frequencies. The
    /// level is left unscaled and the buffer returned, so coins can be nested or repeated before
    /// one final scaling.
    /// </summary>
    private static Buffer Coin(Buffer b, float at, float pitch)
    {
        b.Tone(at, 0.07f, Note(B5) * pitch, Note(B5) * pitch, 0.6f, Wave.Triangle, decay: 0.05f);
        b.Bell(at + 0.06f, Note(E6) * pitch, 0.7f, 0.07f);
        return b;
    }

    private static float[] Cascade(Buffer b, int count, float gap, float pitch, float step)
    {
        // Pitch grows by a factor, not a fixed step: for prizeCoin the fifth coin starts at 0.4 s
        // with pitch 1.06^4, about 1.26.
        for (var i = 0; i < count; i++, pitch *= step) Coin(b, i * gap, pitch);
        return b.Normalised(0.75f);
    }

    private static float[] Ticks(Buffer b)
    {
        // Semitone offsets of a major scale from C5 to C6. Notes start every 45 ms but last 60 ms,
        // so neighbours overlap slightly.
        int[] steps = [0, 2, 4, 5, 7, 9, 11, 12];
        for (var i = 0; i < steps.Length; i++) b.Tone(i * 0.045f, 0.06f, Note(C5 + steps[i]), Note(C5 + steps[i]), 0.8f, Wave.Triangle, decay: 0.02f);
        return b.Normalised(0.55f);
    }

    private static float[] Fanfare(Buffer b)
    {
        int[] notes = [C5, E5, G5];
        for (var i = 0; i < notes.Length; i++) b.Tone(i * 0.12f, 0.16f, Note(notes[i]), Note(notes[i]), 0.7f, Wave.Soft, decay: 0.08f);
        // The chord enters at 0.36 s, just where a fourth note of the run would fall, and ends at
        // 1.36 s, inside the 1.4 s buffer levelUp passes in.
        foreach (var n in new[] { C5, E5, G5, C6 }) b.Tone(0.36f, 1.0f, Note(n), Note(n), 0.45f, Wave.Soft, attack: 0.02f, decay: 0.35f, vibrato: 5f);
        b.Bell(0.36f, Note(C6 + 12), 0.2f, 0.2f);
        return b.Normalised(0.8f);
    }

    private static float[] Win(Buffer b)
    {
        int[] run = [C5, E5, G5, C6, E6];
        for (var i = 0; i < run.Length; i++) b.Bell(i * 0.08f, Note(run[i]), 0.6f, 0.12f);
        // Starts one 80 ms step after the last bell and lasts 1.4 s, ending exactly with the 1.8 s
        // buffer; a longer chord or later start needs a longer buffer.
        foreach (var n in new[] { C5 - 12, G5 - 12, C5, E5, G5 }) b.Tone(0.4f, 1.4f, Note(n), Note(n), 0.35f, Wave.Soft, attack: 0.03f, decay: 0.5f, vibrato: 4.5f);
        b.Noise(0.4f, 0.8f, 11000, 6000, 0.05f, 0.02f, 10);
        return b.Normalised(0.85f);
    }

    private static float[] Shimmer(Buffer b)
    {
        // Eight bells climb in whole tones from note 79 to 93, over a single tone that glides up
        // one octave.
        for (var i = 0; i < 8; i++) b.Bell(i * 0.04f, Note(G5 + 2 * i), 0.35f, 0.07f);
        b.Tone(0, 0.55f, Note(G5), Note(G6), 0.25f, attack: 0.05f, decay: 0.3f, vibrato: 9f);
        return b.Normalised(0.65f);
    }

    // ---- music: short soft loops, each with its own key, pace and rhythm ----

    private sealed record Tune(int root, int bpm, int[] chords, bool minor, int seed, float pluckEvery);

    /// <summary>
    /// root is a MIDI note, chords are semitone offsets from it, and pluckEvery is the spacing of
    /// melody slots in beats. A track without its own entry gets one plain held chord.
    /// </summary>
    private static Tune TuneOf(Music.Type track) => track switch
    {
        Music.Type.Menu => new Tune(60, 84, [0, 7, 9, 5], false, 11, 1f),
        Music.Type.Main_0 => new Tune(57, 92, [0, 8, 3, 10], true, 23, 0.5f),
        Music.Type.Main_1 => new Tune(53, 76, [0, 5, 9, 7], false, 37, 1f),
        Music.Type.Main_2 => new Tune(62, 100, [0, 10, 5, 7], true, 41, 0.5f),
        Music.Type.WordStack => new Tune(55, 112, [0, 5, 7, 5], false, 53, 0.5f),
        _ => new Tune(60, 80, [0], false, 1, 1f),
    };

    /// <summary>A seamless loop for a track at <see cref="MusicRate"/>: four chords of four beats, played twice.</summary>
    public static float[] MusicLoop(Music.Type track)
    {
        var tune = TuneOf(track);
        var beat = 60f / tune.bpm;
        const int bars = 8;
        // Exactly 32 beats long, about 22.9 s at 84 bpm. The pad of the last bar lasts 4.6 beats,
        // so its final 0.6 beat wraps round to sound under the first bar.
        var b = new Buffer(MusicRate, bars * 4 * beat, wrap: true);
        var rng = new Random(tune.seed);
        // Five-note minor and major scales, given as semitones above the tune's root.
        int[] scale = tune.minor ? [0, 3, 5, 7, 10] : [0, 2, 4, 7, 9];
        for (var bar = 0; bar < bars; bar++)
        {
            // The chord list repeats over the bars; its length should divide the bar count, or the
            // loop restarts in the middle of the progression.
            var chordRoot = tune.root + tune.chords[bar % tune.chords.Length];
            // Keeps chords within the key. Offsets 0, 5 and 7 take the tune's own mode and the
            // others the opposite: in a minor tune offset 0 gets a minor third (3) and offset 8 a
            // major one (4); in a major tune offset 9 gets a minor third.
            var third = tune.minor == (tune.chords[bar % tune.chords.Length] is 0 or 5 or 7) ? 3 : 4;
            var t0 = bar * 4 * beat;
            // Pad: root, third and fifth, slow swell, a little detune for warmth.
            foreach (var iv in new[] { -12, 0, third, 7 })
            {
                var f = Note(chordRoot + iv);
                // Lasting 4.6 beats in a 4-beat bar, the old chord fades while the next one swells
                // in over its first 0.8 beat.
                b.Tone(t0, 4.6f * beat, f, f, 0.10f, Wave.Sine, attack: 0.8f * beat, decay: 2.5f * beat);
                b.Tone(t0, 4.6f * beat, f * 1.004f, f * 1.004f, 0.06f, Wave.Triangle, attack: 0.8f * beat, decay: 2.5f * beat);
            }
            // Bass on the first and third beat.
            b.Tone(t0, 1.6f * beat, Note(chordRoot - 12), Note(chordRoot - 12), 0.22f, Wave.Soft, attack: 0.01f, decay: 0.5f * beat);
            b.Tone(t0 + 2 * beat, 1.6f * beat, Note(chordRoot - 12), Note(chordRoot - 12), 0.16f, Wave.Soft, attack: 0.01f, decay: 0.5f * beat);
            // Melody: plucked notes of the scale near the chord, with rests.
            for (var t = 0f; t < 4f - 1e-3f; t += tune.pluckEvery)
            {
                // About three slots in ten stay silent. A rest skips the later draws, so adding,
                // removing or reordering any random call changes the whole melody that follows.
                if (rng.NextDouble() < 0.3) continue;
                // Counted from the tune's root, not the chord's, so the melody stays in one scale
                // while the chords move; one note in five or so jumps an extra octave.
                var note = tune.root + 12 + scale[rng.Next(scale.Length)] + (rng.NextDouble() < 0.2 ? 12 : 0);
                b.Tone(t0 + t * beat, 1.2f * beat, Note(note), Note(note), 0.12f, Wave.Triangle, attack: 0.004f, decay: 0.25f * beat);
            }
        }
        return b.Normalised(0.45f);
    }

    /// <summary>Converts samples to 16-bit PCM.</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        // Clamping before the cast stops samples beyond full scale from wrapping to the opposite
        // sign. The cast drops the fraction, so 0.5 becomes 16383.
        for (var i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f);
        return pcm;
    }

    /// <summary>A mono 16-bit WAV file image of the samples.</summary>
    public static byte[] ToWav(float[] samples, int rate)
    {
        var pcm = ToPcm16(samples);
        var data = pcm.Length * 2;
        // 44 bytes of header: 12 for RIFF, 24 for the format chunk and 8 for the data chunk's
        // heading. The stream over this array cannot grow, so the writes below must add up to
        // exactly this size.
        var wav = new byte[44 + data];
        using var w = new BinaryWriter(new MemoryStream(wav));
        // The u8 literals write bare bytes, where a string would gain a length prefix. The size
        // field leaves out the first 8 bytes: 22050 samples give 44100 data bytes and a value of
        // 44136.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        // Argument types set the field widths, so the short casts matter. In order: chunk size,
        // PCM format, one channel, sample rate, bytes per second, bytes per frame and bits per
        // sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var s in pcm) w.Write(s);
        return wav;
    }
}
