using System.Numerics;
using BenchmarkDotNet.Attributes;
using Farm.Engine.Audio;
using Farm.Game.Audio;

namespace Farm.Benchmarks;

/// <summary>
/// The game's sound: making every cue and loop at start-up (the budget is 150 ms; the game's log
/// also reports the cold figure of each start), and mixing one frame's worth of output with the
/// music, the ambience and a busy moment of cues.
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmark
{
    private AudioMixer _mixer = null!;
    private readonly short[] _frame = new short[2 * 1103];
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer(AudioMixer.DefaultSampleRate, seed: 5);
        GameSounds.PrepareAll(_mixer);
        _mixer.StartLoop(GameSounds.Ambience);
        _mixer.StartLoop(GameSounds.Music);
        _mixer.StartLoop(GameSounds.Spray);
        for (var i = 0; i < 200; i++) MixFrame();
    }

    /// <summary>Every cue and loop of the game, made from nothing.</summary>
    [Benchmark]
    public TimeSpan MakeAllSounds()
    {
        var mixer = new AudioMixer(AudioMixer.DefaultSampleRate, seed: 5);
        GameSounds.PrepareAll(mixer);
        return mixer.synthesisTime;
    }

    /// <summary>One frame at 40 frames a second: the loops, and a few cues started as in a busy moment.</summary>
    [Benchmark]
    public int MixFrame()
    {
        var cues = GameSounds.cues;
        _tick++;
        _mixer.PlayAt(cues[_tick % cues.Count], new Vector3(_tick % 40, 0, 10), 1f);
        if (_tick % 3 == 0) _mixer.Play(GameSounds.Coin, GameSounds.ScalePitch(_tick % 8));
        _mixer.Render(_frame);
        return _mixer.activeVoices;
    }
}
