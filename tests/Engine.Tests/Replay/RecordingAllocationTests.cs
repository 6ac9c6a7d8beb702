using Farm.Tests.Shared;
using System.Numerics;
using Farm.Engine.Replay;

namespace Farm.Engine.Tests.Replay;

[Collection(AllocationChecks.Name)]
public sealed class RecordingAllocationTests
{
    [Fact]
    public void A_recorded_frame_allocates_nothing_once_running()
    {
        var scene = new Scene();
        var input = new ScriptedInput();
        scene.input = input;
        using var writer = new RecordingWriter(Stream.Null, new RecordingHeader { gameVersion = "test" });
        var driver = new SceneDriver(scene, writer);

        void Frames(int n)
        {
            for (var f = 0; f < n; f++)
            {
                // Something changes every frame, and blocks are handed to the writer every 40 frames.
                input.gamepadStick = new Vector2(MathF.Sin(f), MathF.Cos(f));
                input.pointerPosition = new Vector2(f % 1280, f % 720);
                driver.Step(0.02f + f % 3 * 0.001f);
                // A block a second is written long before the next one is full; so it is here: each
                // frame waits until what it handed over is written.
                writer.WaitUntilWritten();
            }
        }

        Frames(2000);
        var allocated = AllocationMeter.BytesAllocatedBy(() => Frames(2000));
        Assert.Equal(4000, writer.frames);
        Assert.Equal(0, allocated);
    }
}
