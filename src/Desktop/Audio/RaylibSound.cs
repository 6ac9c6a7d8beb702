using System.Globalization;
using Farm.Engine.Audio;
using Farm.Engine.Platform;
using Farm.Game.Audio;
using Raylib_cs;

namespace Farm.Desktop.Audio;

/// <summary>
/// The desktop's sound output: the game's own mixer, heard through one Raylib audio stream that
/// the window's loop keeps filled. With no audio device (a server, a virtual display) the game
/// runs silent: the service only records, and the log says so once.
/// </summary>
public sealed class RaylibSound : IDisposable
{
    public const int SampleRate = AudioMixer.DefaultSampleRate;

    /// <summary>
    /// Frames in each of the stream's two buffers: about 46 ms, so that a frame of the game may
    /// run long without the sound running dry, and a cue is heard within a frame or two.
    /// </summary>
    public const int BufferFrames = 2048;

    private readonly short[] _block = new short[2 * BufferFrames];
    private AudioStream _stream;
    private bool _open;

    private RaylibSound(IAudio audio, AudioMixer? mixer)
    {
        this.audio = audio;
        this.mixer = mixer;
    }

    /// <summary>The service the game plays through: the mixer, or a recording one when silent.</summary>
    public IAudio audio { get; }

    /// <summary>The mixer, when a device plays it.</summary>
    public AudioMixer? mixer { get; }

    /// <summary>
    /// Opens the audio device and a stream on it and makes every sound of the game (the time it
    /// took goes to the log). Without a device, a silent service.
    /// </summary>
    public static RaylibSound Open(ILog log, int seed)
    {
        QuietDeviceProbe.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Line("sound: no audio device was found; the game runs without sound");
            return new RaylibSound(new RecordingAudio(), null);
        }
        var mixer = new AudioMixer(SampleRate, seed);
        GameSounds.PrepareAll(mixer);
        log.Line(string.Create(CultureInfo.InvariantCulture,
            $"sound: {GameSounds.cues.Count} cues and {GameSounds.loops.Count} loops made in {mixer.synthesisTime.TotalMilliseconds:0.0} ms"));
        var sound = new RaylibSound(mixer, mixer);
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        sound._stream = Raylib.LoadAudioStream(SampleRate, 16, 2);
        sound._open = true;
        if (!Raylib.IsAudioStreamValid(sound._stream))
        {
            log.Line("sound: the audio stream could not be opened; the game runs without sound");
            sound.Dispose();
            return new RaylibSound(new RecordingAudio(), null);
        }
        Raylib.PlayAudioStream(sound._stream);
        return sound;
    }

    /// <summary>Fills whichever of the stream's buffers has been played. Call once a frame, paused or not.</summary>
    public unsafe void Pump()
    {
        if (mixer == null || !_open) return;
        // At most both buffers: after a long stall, catch up without spinning.
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Render(_block);
            fixed (short* data = _block) Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_open)
        {
            Raylib.UnloadAudioStream(_stream);
            _open = false;
        }
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
