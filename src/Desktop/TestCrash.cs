using System.Diagnostics;

namespace Farm.Desktop;

/// <summary>
/// A crash on request, for the tests of the crash report: in a debug build (what the tests run),
/// <see cref="VariableName"/>=main throws on the game's thread once the game has loaded, and
/// =thread throws on a thread of its own. Builds for players leave the calls out.
/// </summary>
public static class TestCrash
{
    public const string VariableName = "GRAPEVINE_FARM_TEST_CRASH";

    [Conditional("DEBUG")]
    public static void RaiseIfAsked()
    {
        switch (Environment.GetEnvironmentVariable(VariableName))
        {
            case "main":
                throw new InvalidOperationException($"a test crash on the game's thread ({VariableName}=main)");
            case "thread":
                var thread = new Thread(() => throw new InvalidOperationException($"a test crash on another thread ({VariableName}=thread)"));
                thread.Start();
                thread.Join();
                // The runtime ends the process once the report is written.
                Thread.Sleep(TimeSpan.FromSeconds(30));
                break;
        }
    }
}
