using System.Runtime.CompilerServices;
using Farm.Engine.Audio;
using static Farm.Engine.Audio.SampleShaping;

namespace Farm.Game.Audio;

/// <summary>
/// The farm's light music, played by the game itself: a pluck, a mallet, a bass, a soft pad and a
/// shaker, each made once, played by a small sequencer. The music goes in phrases of four bars:
/// each phrase takes one of several chord progressions, an arrangement (from a breath of pad alone
/// to the full band, moving a step at a time) and a melody made afresh (a motif, its answer, the
/// motif again and a closing bar); every few phrases the key moves. So an hour holds no stretch
/// heard twice. The sequencer draws from its own generator, never from the game's.
/// </summary>
public sealed class MusicSource : LoopSource
{
    public const float BeatsPerMinute = 92f;

    /// <summary>Eighth notes per bar and bars per phrase.</summary>
    public const int StepsPerBar = 8, BarsPerPhrase = 4;

    public const int StepsPerPhrase = StepsPerBar * BarsPerPhrase;

    /// <summary>Chords by scale root (0 the key's own chord), minor or major, four to a progression.</summary>
    private static readonly (int root, bool minor)[][] Progressions =
    [
        [(0, false), (7, false), (9, true), (5, false)],
        [(9, true), (5, false), (0, false), (7, false)],
        [(5, false), (0, false), (2, true), (7, false)],
        [(0, false), (9, true), (2, true), (7, false)],
        [(2, true), (7, false), (0, false), (9, true)],
        [(5, false), (7, false), (4, true), (9, true)],
    ];

    /// <summary>Melody rhythms: bit i set plays a note on eighth i of the bar.</summary>
    private static readonly int[] Rhythms =
    [
        0b_0101_0101, 0b_0011_0101, 0b_0101_1001, 0b_0111_0001, 0b_0100_1101, 0b_0001_0111, 0b_1101_0011,
    ];

    /// <summary>Closing bars: fewer notes, the last one long.</summary>
    private static readonly int[] Cadences = [0b_0001_0001, 0b_0000_0101, 0b_0001_0011];

    /// <summary>Arpeggio shapes: which chord tone (0 root, 1 third, 2 fifth, 3 octave) each eighth plays.</summary>
    private static readonly int[][] Arpeggios =
    [
        [0, 1, 2, 1, 3, 1, 2, 1],
        [0, 2, 1, 2, 3, 2, 1, 2],
        [0, 1, 2, 3, 2, 1, 2, 1],
        [0, 2, 3, 2, 1, 2, 3, 2],
    ];

    /// <summary>Keys the music moves between, in semitones from the home key.</summary>
    private static readonly int[] Keys = [0, 5, -5, 2, -3];

    private static readonly int[] Scale = [0, 2, 4, 5, 7, 9, 11];

    private enum Voice { Pluck, Mallet, Bass, Pad, Shaker }

    private readonly float[][] _instruments;
    private readonly VoiceBank _voices;
    private readonly int _stepFrames;
    private readonly int _seed;
    private Noise _random;
    private long _untilStep;
    private long _step;

    private (int root, bool minor)[] _chords = Progressions[0];
    private int _progression, _arrangement = 1, _arpeggio, _key, _phrase;
    private readonly int[] _barRhythm = new int[BarsPerPhrase];
    private readonly int[] _motif = new int[StepsPerBar];
    private int _degree = 9;

    public MusicSource(int sampleRate, int seed)
    {
        _seed = seed;
        _stepFrames = (int)MathF.Round(sampleRate * 60f / BeatsPerMinute / 2f);
        _instruments = new float[5][];
        _instruments[(int)Voice.Pluck] = Pluck(sampleRate);
        _instruments[(int)Voice.Mallet] = Mallet(sampleRate);
        _instruments[(int)Voice.Bass] = Bass(sampleRate);
        _instruments[(int)Voice.Pad] = Pad(sampleRate);
        _instruments[(int)Voice.Shaker] = Shaker(sampleRate);
        _voices = new VoiceBank(28, sampleRate / 300);
        Restart();
    }

    /// <summary>Frames of one eighth note.</summary>
    public int stepFrames => _stepFrames;

    /// <summary>The instruments' samples, for checks.</summary>
    public IReadOnlyList<float[]> instruments => _instruments;

    /// <summary>Phrases begun so far.</summary>
    public int phrase => _phrase;

    /// <summary>What the current phrase plays: its progression, arrangement (0 pad alone .. 3 full band) and key.</summary>
    public (int progression, int arrangement, int key) current => (_progression, _arrangement, _key);

    /// <summary>
    /// What sets the current phrase apart: its progression, arrangement, key, arpeggio and melody
    /// rhythms in one number (two phrases with the same number sound alike but for the melody's notes).
    /// </summary>
    public long phraseKey =>
        (long)(uint)_progression | (long)(uint)_arrangement << 4 | (long)(uint)(_key + 8) << 8 | (long)(uint)_arpeggio << 13 |
        (long)(uint)_barRhythm[0] << 16 | (long)(uint)_barRhythm[1] << 24 | (long)(uint)_barRhythm[3] << 32;

    /// <summary>Runs the sequencer on by <paramref name="steps"/> eighths without mixing (for checks of a long session).</summary>
    internal void Advance(int steps)
    {
        for (var i = 0; i < steps; i++) Step(1f);
    }

    /// <summary>Starting again after a stop: back to the first phrase, the sequence as at the start.</summary>
    public override void Restart()
    {
        _random = new Noise(_seed);
        _voices.Clear();
        _step = 0;
        _untilStep = 0;
        _phrase = 0;
        _arrangement = 1;
        _key = 0;
    }

    public override void Mix(Span<float> stereo, float gain)
    {
        var frames = stereo.Length / 2;
        var done = 0;
        while (done < frames)
        {
            if (_untilStep <= 0)
            {
                Step(gain);
                _untilStep = _stepFrames;
            }
            var chunk = (int)Math.Min(frames - done, _untilStep);
            _voices.Mix(stereo.Slice(2 * done, 2 * chunk));
            done += chunk;
            _untilStep -= chunk;
        }
    }

    private void Step(float gain)
    {
        var inPhrase = (int)(_step % StepsPerPhrase);
        if (inPhrase == 0) NewPhrase();
        var bar = inPhrase / StepsPerBar;
        var eighth = inPhrase % StepsPerBar;
        var (root, minor) = _chords[bar];
        var third = minor ? 3 : 4;
        // Chord roots sit from D below middle C up to A above it, wherever the key has moved.
        var low = Wrap(_key + root, -2);

        if (eighth == 0)
        {
            Play(Voice.Pad, low, 0.16f * gain, -0.4f);
            Play(Voice.Pad, low + third, 0.12f * gain, 0.4f);
            Play(Voice.Pad, low + 7, 0.12f * gain, 0f);
        }

        if (_arrangement >= 1 && (eighth == 0 || eighth == 4 || (_arrangement >= 2 && (eighth == 3 || eighth == 6))))
        {
            var bassNote = eighth == 6 && _arrangement >= 2 ? low + 7 : low;
            Play(Voice.Bass, bassNote - 24, 0.5f * gain, 0f);
        }

        if (_arrangement >= 2)
        {
            var tone = Arpeggios[_arpeggio][eighth];
            var arp = low + tone switch { 0 => 0, 1 => third, 2 => 7, _ => 12 };
            Play(Voice.Pluck, arp + 12, (eighth % 2 == 0 ? 0.2f : 0.14f) * gain, -0.35f);
            if (eighth % 2 == 1) Play(Voice.Shaker, 0, (eighth == 3 || eighth == 7 ? 0.16f : 0.1f) * gain, 0.45f);
        }

        if (_arrangement >= 3 && (_barRhythm[bar] >> eighth & 1) != 0)
        {
            var note = Melody(bar, eighth, root, third);
            Play(Voice.Mallet, note, 0.3f * gain, 0.3f);
        }

        _step++;
    }

    /// <summary>Chooses the next phrase: a progression other than the last, the arrangement a step up or down, now and then a new key; and its melody's rhythms.</summary>
    private void NewPhrase()
    {
        var next = (int)(_random.Unit() * (Progressions.Length - 1));
        if (_phrase > 0 && next >= _progression) next++;
        _progression = Math.Min(next, Progressions.Length - 1);
        _chords = Progressions[_progression];

        if (_phrase > 0)
        {
            // Mostly the band plays; now and then it thins to a breath and builds up again.
            var move = _random.Unit();
            var up = _arrangement < 2 ? 0.75f : _arrangement == 2 ? 0.45f : 0.25f;
            _arrangement = Math.Clamp(_arrangement + (move < up ? 1 : move < up + 0.5f * (1f - up) ? 0 : -1), 0, 3);
            if (_phrase % 4 == 0) _key = Keys[(int)(_random.Unit() * Keys.Length) % Keys.Length];
        }
        _arpeggio = (int)(_random.Unit() * Arpeggios.Length) % Arpeggios.Length;

        // A motif, its answer, the motif again, then a closing bar.
        _barRhythm[0] = Rhythms[(int)(_random.Unit() * Rhythms.Length) % Rhythms.Length];
        _barRhythm[1] = Rhythms[(int)(_random.Unit() * Rhythms.Length) % Rhythms.Length];
        _barRhythm[2] = _barRhythm[0];
        _barRhythm[3] = Cadences[(int)(_random.Unit() * Cadences.Length) % Cadences.Length];
        _phrase++;
    }

    /// <summary>
    /// The melody's next note: on the strong eighths the nearest tone of the chord, between them a
    /// step or a skip along the scale; the third bar repeats the first bar's moves.
    /// </summary>
    private int Melody(int bar, int eighth, int root, int third)
    {
        int move;
        if (bar == 2) move = _motif[eighth];
        else
        {
            var r = _random.Unit();
            move = r < 0.35f ? 1 : r < 0.7f ? -1 : r < 0.85f ? 2 : -2;
        }
        var before = _degree;
        _degree = Math.Clamp(_degree + move, 5, 15);
        if (eighth == 0 || eighth == 4) _degree = NearestChordDegree(_degree, root, third);
        if (bar == 0) _motif[eighth] = _degree - before;
        var octave = _degree / 7;
        return _key + 12 * octave + Scale[_degree % 7];
    }

    private int NearestChordDegree(int degree, int root, int third)
    {
        for (var d = 0; d <= 3; d++)
        {
            if (IsChordTone(degree - d, root, third)) return degree - d;
            if (IsChordTone(degree + d, root, third)) return degree + d;
        }
        return degree;
    }

    private static bool IsChordTone(int degree, int root, int third)
    {
        var semitone = Scale[(degree % 7 + 7) % 7];
        var rel = ((semitone - root) % 12 + 12) % 12;
        return rel == 0 || rel == third || rel == 7;
    }

    private static int Wrap(int semitones, int lowest)
    {
        while (semitones < lowest) semitones += 12;
        while (semitones >= lowest + 12) semitones -= 12;
        return semitones;
    }

    /// <summary>Plays an instrument <paramref name="semitones"/> from its own note (middle C, the bass two octaves below).</summary>
    private void Play(Voice voice, int semitones, float level, float side)
    {
        var rate = MathF.Pow(2f, semitones / 12f);
        _voices.Start(_instruments[(int)voice], rate, level * MathF.Sqrt(1f - side), level * MathF.Sqrt(1f + side), (int)voice);
    }

    // ---- the instruments, each one note at middle C (the bass at C two octaves down) ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float[] Pluck(int rate)
    {
        var s = Allocate(rate, 1.2f);
        SoundDesigns.AddPluck(s, rate, 0f, SoundDesigns.Note(0f), 0.32f, 1f);
        return Finish(s, rate, 0.8f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float[] Mallet(int rate)
    {
        var s = Allocate(rate, 1f);
        var a = new Phase();
        var b = new Phase();
        var f = SoundDesigns.Note(0f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            s[i] = Wave.Sine(a.Next(f, rate)) * Env.AttackDecay(t, 0.002f, 0.28f)
                + 0.3f * Wave.Sine(b.Next(4f * f, rate)) * Env.AttackDecay(t, 0.001f, 0.03f);
        }
        return Finish(s, rate, 0.8f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float[] Bass(int rate)
    {
        var s = Allocate(rate, 1.1f);
        var a = new Phase();
        var soft = new OnePole(500f, rate);
        var f = SoundDesigns.Note(-24f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var p = a.Next(f, rate);
            s[i] = soft.LowPass(Wave.Sine(p) + 0.3f * Wave.Triangle(2f * p)) * Env.AttackDecay(t, 0.006f, 0.35f);
        }
        return Finish(s, rate, 0.8f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float[] Pad(int rate)
    {
        var s = Allocate(rate, 2.9f);
        SoundDesigns.AddPad(s, rate, 0f, 2.9f, SoundDesigns.Note(0f), 1f);
        // A second, slightly sharp voice makes the pad breathe.
        SoundDesigns.AddPad(s, rate, 0f, 2.9f, SoundDesigns.Note(0f) * 1.004f, 0.6f);
        return Finish(s, rate, 0.8f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float[] Shaker(int rate)
    {
        var s = Allocate(rate, 0.07f);
        var noise = new Noise(1501);
        var air = new Svf(7000f, 0.9f, rate);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            air.Process(noise.Next());
            s[i] = air.band * Env.AttackDecay(t, 0.008f, 0.018f);
        }
        return Finish(s, rate, 0.8f);
    }
}
