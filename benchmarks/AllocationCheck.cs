using Farm.Game.Core;
using Farm.Game.Level;
using Farm.Game.Level.Autoplay;

namespace Farm.Benchmarks;

/// <summary>
/// Bytes allocated per logic frame of the settled full farm, idle and with the autoplay bot
/// playing (the measure of the allocation test, with the same settling: the bot's run round the
/// farm grows the pools and lists to their size). The wallet's number texts, made a block of a
/// thousand values at a time as the wallet climbs, are counted apart.
/// </summary>
public static class AllocationCheck
{
    public static int Run(string[] args)
    {
        var minutes = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 5.0;
        var frames = (int)(minutes * 60 / FullFarm.FrameSeconds);
        foreach (var botPlays in new[] { false, true })
        {
            var (scene, map) = FullFarm.Build(warmUpMinutes: 0.0);
            var bot = botPlays ? new AutoplayRun(scene, map, new GameOptions()) : null;
            for (var i = 0; i < (botPlays ? 30 : 6) * 2400; i++) Step();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var textBefore = NumberText.bytesMade;
            for (var i = 0; i < frames; i++) Step();
            var text = NumberText.bytesMade - textBefore;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before - text;
            Console.WriteLine($"{(botPlays ? "bot playing" : "idle"),-12} {frames} frames: {bytes} B ({(double)bytes / frames:F2} B a frame), number texts {text} B");
            scene.End();

            void Step()
            {
                if (bot != null) bot.Step(FullFarm.FrameSeconds);
                else scene.Step(FullFarm.FrameSeconds);
            }
        }
        return 0;
    }
}
