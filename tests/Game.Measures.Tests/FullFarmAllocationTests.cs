using Farm.Tests.Shared;
using System.Text;
using Farm.Engine;
using Farm.Engine.Audio;
using Farm.Engine.Platform;
using Farm.Game.Audio;
using Farm.Game.Core;
using Farm.Game.Level;
using Farm.Game.Level.Autoplay;

namespace Farm.Game.Tests.Level;

/// <summary>
/// The whole farm with everything open (every pad of the chain paid), staff at work and the lines
/// full: once it has settled, its frames allocate nothing, whether the player stands by or the
/// autoplay bot plays along (but for the wallet's text: a wallet that climbs into a new thousand
/// makes that block of number texts once, see <see cref="NumberText"/>).
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class FullFarmAllocationTests : IDisposable
{
    private const float Dt = 0.025f;
    private const int FramesPerMinute = 40 * 60;

    private TestFarm? _farm;

    public void Dispose() => _farm?.Dispose();

    /// <summary>A log that only counts: the in-memory one keeps every line, which would count as the frames' allocation.</summary>
    private sealed class CountingLog : ILog
    {
        public long count;
        public void Line(string text) => count++;
    }

    private static string SaveWithEveryPadPaid()
    {
        var sb = new StringBuilder("{\"gamelevelType\":4,\"coins\":5000,\"diamonds\":0,\"unlockedUnitTypesList\":[");
        for (var i = 0; i < FarmMap.ChainOrder.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(FarmMap.ChainOrder[i].ToString()).Append('"');
        }
        return sb.Append("],\"unitsList\":[]}").ToString();
    }

    [Theory]
    [InlineData(false, false, 6)]
    [InlineData(false, true, 6)]   // with the game's mixer playing every cue and loop, a frame's worth of sound mixed each frame
    // The bot carries, sells and walks everywhere: the pools, the lists of pairs and paths reach
    // their largest size only after it has been round the farm a few times.
    [InlineData(true, false, 30)]
    public void Frames_of_the_settled_full_farm_allocate_nothing(bool botPlays, bool withSound, int settleMinutes)
    {
        var mixer = withSound ? new AudioMixer(22050, seed: 3) : null;
        if (mixer != null) GameSounds.PrepareAll(mixer);
        var sound = new short[2 * 22050 / 40];
        var log = new CountingLog();
        _farm = new TestFarm(SaveWithEveryPadPaid(),
            services: s => s with { log = log, audio = mixer ?? (IAudio)new RecordingAudio() },
            // A save is not a frame's work: writing the file makes its text (the periodic save comes
            // every half minute of play), so the frames are measured without it.
            before: m => m.gameManager.periodicSaveSeconds = float.PositiveInfinity);
        var scene = _farm.scene;
        var map = _farm.map;
        var bot = botPlays ? new AutoplayRun(scene, map, new GameOptions()) : null;

        void Frame()
        {
            if (bot != null) bot.Step(Dt);
            else scene.Step(Dt);
            mixer?.Render(sound);
        }

        // Every tile and bag has had its copies, the pools and lists have grown to their size.
        for (var i = 0; i < settleMinutes * FramesPerMinute; i++) Frame();
        for (var i = 0; i < map.padChain.Count; i++) Assert.True(map.padChain[i].isPricePaid);
        var linesBefore = log.count;

        var textBefore = NumberText.bytesMade;
        var allocated = AllocationMeter.BytesAllocatedBy(() =>
        {
            for (var i = 0; i < 5 * FramesPerMinute; i++) Frame();
        }) - (NumberText.bytesMade - textBefore);

        Assert.True(log.count > linesBefore, "the farm did no work while measured");
        Assert.Equal(0, allocated);
    }
}
