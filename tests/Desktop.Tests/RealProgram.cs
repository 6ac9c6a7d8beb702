using System.Diagnostics;

namespace Farm.Desktop.Tests;

/// <summary>
/// The built desktop program (the grapevine-farm.dll beside these tests), run as a player runs it,
/// through a shell so that its standard streams can be closed or sent to /dev/full.
/// </summary>
internal static class RealProgram
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "grapevine-farm.dll");

    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public sealed record Result(int exitCode, string stdout, string stderr, bool timedOut);

    /// <summary>
    /// Runs the program with <paramref name="args"/>; <paramref name="redirect"/> is shell text put
    /// after the command (for example "&gt;/dev/full 2&gt;&amp;1" or "&gt;&amp;- 2&gt;&amp;-"). Killed after <paramref name="seconds"/>.
    /// </summary>
    public static Result Run(IEnumerable<string> args, string redirect = "", int seconds = 60, IDictionary<string, string>? environment = null)
    {
        using var p = Start(args, redirect, environment);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var finished = p.WaitForExit(TimeSpan.FromSeconds(seconds));
        if (!finished) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return new Result(finished ? p.ExitCode : -1, stdout.Result, stderr.Result, !finished);
    }

    /// <summary>Starts the program without waiting for it.</summary>
    public static Process Start(IEnumerable<string> args, string redirect = "", IDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // exec keeps the program's own exit status and signals; "$@" passes the arguments untouched.
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec \"$0\" \"$@\" {redirect}");
        psi.ArgumentList.Add(Dotnet);
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    /// <summary>A headless run of <paramref name="frames"/> frames on the folder, with extra arguments.</summary>
    public static Result Headless(string folder, int frames = 40, string redirect = "", params string[] more) =>
        Run(new[] { "--data-dir", folder, "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Concat(more), redirect);
}
