/*
 * Gives tests the path of a runnable save-crash program, working out where it should be from the
 * folder the tests run in. Locate derives the path, asks UpToDate whether the file there can be
 * used, calls Build if not, and remembers the result for the rest of the process. Dotnet names the
 * host for the build and for tests that start programs themselves.
 */
using System.Diagnostics;

namespace Farm.Game.Tests.Reliability;

/// <summary>
/// Finds the save-crash program (tests/SaveCrashHarness) built in the same configuration as these
/// tests, and builds it first when it is missing or older than the game it would run: a build of
/// the solution builds it, a build of this test project alone does not.
/// </summary>
internal static class HarnessProgram
{
    public const string ProjectFolder = "tests/SaveCrashHarness";
    public const string AssemblyName = "SaveCrashHarness";

    /// <summary>The dotnet host that runs these tests.</summary>
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private static readonly object Gate = new();
    /// <summary>
    /// Read and written only under Gate; stays null when a build fails, so the next caller tries
    /// again.
    /// </summary>
    private static string? _located;

    public static string Locate()
    {
        // Held through the build as well, so tests calling at the same time wait for one build
        // instead of starting several into the same folder.
        lock (Gate)
        {
            if (_located != null) return _located;
            // With a trailing separator GetFileName would return an empty string. From
            // bin/Release/X the next lines take X as the framework and Release as the
            // configuration.
            var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
            var framework = Path.GetFileName(here);
            var configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
            var repo = RepositoryRoot(here);
            var project = Path.Combine(repo, ProjectFolder);
            var dll = Path.Combine(project, "bin", configuration, framework, AssemblyName + ".dll");
            if (!UpToDate(dll, project, repo, here)) Build(project, configuration);
            if (!File.Exists(dll)) throw new FileNotFoundException($"the save-crash program was not built at {dll}");
            return _located = dll;
        }
    }

    private static string RepositoryRoot(string from)
    {
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GrapevineFarm.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no GrapevineFarm.sln above {from}");
    }

    /// <summary>Built, newer than its sources, and running the same game and engine as these tests.</summary>
    private static bool UpToDate(string dll, string project, string repo, string testBin)
    {
        if (!File.Exists(dll)) return false;
        var built = File.GetLastWriteTimeUtc(dll);
        // The pattern takes in the project file as well as the sources, and staying in the top
        // folder leaves out what builds generate under obj. CrashRecords.cs lies outside the
        // project, so it is added by hand.
        var sources = Directory.GetFiles(project, "*.cs*", SearchOption.TopDirectoryOnly)
            .Append(Path.Combine(repo, "tests", "Game.Tests", "Reliability", "CrashRecords.cs"));
        if (sources.Any(s => File.GetLastWriteTimeUtc(s) > built)) return false;
        var bin = Path.GetDirectoryName(dll)!;
        // Compared by content, not time: a program newer than its sources can still sit beside an
        // older game or engine than the one under test.
        foreach (var name in new[] { "Farm.Game.dll", "Farm.Engine.dll" })
        {
            var theirs = Path.Combine(bin, name);
            var ours = Path.Combine(testBin, name);
            if (!File.Exists(theirs) || !File.ReadAllBytes(theirs).AsSpan().SequenceEqual(File.ReadAllBytes(ours))) return false;
        }
        return true;
    }

    private static void Build(string project, string configuration)
    {
        var psi = new ProcessStartInfo(Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Without node reuse no build worker stays behind; one that did could keep the redirected
        // pipes open, and the reads below would not finish.
        foreach (var a in new[] { "build", project, "-c", configuration, "-nologo", "-v", "q", "-nodeReuse:false" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("building the save-crash program took over five minutes");
        }
        // The process has exited here, so reading the two results only waits for the last buffered
        // output.
        if (p.ExitCode != 0) throw new InvalidOperationException($"building the save-crash program failed:\n{stdout.Result}\n{stderr.Result}");
    }
}
