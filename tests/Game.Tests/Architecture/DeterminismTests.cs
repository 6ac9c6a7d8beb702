using System.Diagnostics;
using Farm.Engine;
using Farm.Engine.Replay;
using Farm.Game.Level;

namespace Farm.Game.Tests.Architecture;

/// <summary>
/// A replay repeats a session only if the game's logic depends on nothing but the frame times,
/// the input and the seeded random source. This reads the compiled engine and game for the things
/// that would break that: the wall clock, unseeded random numbers and work on other threads.
/// </summary>
public sealed class DeterminismTests
{
    private static readonly Type[] Forbidden =
    {
        typeof(DateTime), typeof(DateTimeOffset), typeof(Stopwatch), typeof(TimeProvider), typeof(Environment),
        typeof(Random), typeof(Guid),
        typeof(Thread), typeof(ThreadPool), typeof(Parallel), typeof(Task), typeof(Task<>), typeof(System.Threading.Timer),
    };

    /// <summary>Not logic: the recording's writing thread, which only writes what the frame handed over.</summary>
    private static readonly Type[] Allowed = { typeof(RecordingWriter) };

    /// <summary>Not logic either: the sound, which the game only tells what to play and which tells the game nothing back.</summary>
    private const string SoundNamespace = "Farm.Engine.Audio";

    [Fact]
    public void The_engine_and_the_game_use_no_clock_no_unseeded_random_and_no_other_thread()
    {
        var found = new List<string>();
        foreach (var assembly in new[] { typeof(Scene).Assembly, typeof(FarmGame).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                if (Allowed.Any(a => type == a || type.DeclaringType == a) || type.Namespace == SoundNamespace) continue;
                foreach (var used in NamespaceGraph.TypesUsedBy(type))
                {
                    var plain = used.IsGenericType ? used.GetGenericTypeDefinition() : used;
                    if (Forbidden.Contains(plain)) found.Add($"{type.FullName} uses {plain.FullName}");
                }
            }
        }
        Assert.True(found.Count == 0, "the logic would not replay exactly:\n" + string.Join("\n", found.Distinct()));
    }

    [Fact]
    public void The_reader_finds_a_thread_started_in_a_method_body()
    {
        // The recording writer starts its thread in its constructor: a use the check must be able to see.
        Assert.Contains(typeof(Thread), NamespaceGraph.TypesUsedBy(typeof(RecordingWriter)));
    }
}
