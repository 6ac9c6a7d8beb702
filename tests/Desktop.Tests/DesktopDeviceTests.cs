/*
 * Checks how the desktop device opens web addresses and holds the screen's refresh rate.
 * DesktopDevice.BrowserStartInfo turns an address into the start details for xdg-open, or returns
 * null with a reason for refusing it. OpenUrl builds on that and hands the details to a start
 * function, which the tests replace so that no browser opens; refusals and failed starts end up in
 * the log.
 */
using System.ComponentModel;
using System.Diagnostics;
using Farm.Desktop.Platform;
using Farm.Engine.Platform;

namespace Farm.Desktop.Tests;

public sealed class DesktopDeviceTests
{
    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("https://studio.example/privacy?lang=en&x=1", "https://studio.example/privacy?lang=en&x=1")]
    [InlineData("HTTPS://Example.com/a", "https://example.com/a")]
    [InlineData("https://example.com/a;rm -rf", null)]
    [InlineData("https://example.com/$(reboot)", "https://example.com/$(reboot)")]
    public void An_https_address_starts_the_launcher_directly_with_the_address_as_its_only_argument(string url, string? expected)
    {
        var psi = DesktopDevice.BrowserStartInfo(url, out var refusal);
        if (expected == null)
        {
            Assert.Null(psi); // contains a space
            Assert.NotEmpty(refusal);
            return;
        }
        Assert.NotNull(psi);
        Assert.Equal("xdg-open", psi.FileName);
        // Without a shell, characters such as $( ) reach the launcher as plain text, which is why
        // that row is accepted unchanged.
        Assert.False(psi.UseShellExecute);
        // The address must travel in ArgumentList alone; .NET refuses to start a process that has
        // both properties filled.
        Assert.Equal("", psi.Arguments);
        Assert.Equal([expected], psi.ArgumentList);
    }

    /// <summary>
    /// Covers other schemes, relative addresses, a missing host, leading spaces, line breaks, an
    /// option-like word and null. Each must give a reason as well as null, because the reason is
    /// what can be logged.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/privacy")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    [InlineData("example.com/privacy")]
    [InlineData("/privacy")]
    [InlineData("https://")]
    [InlineData("https:///path")]
    [InlineData("")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/\nrm")]
    [InlineData("--help")]
    [InlineData(null)]
    public void Anything_but_an_absolute_https_address_is_refused(string? url)
    {
        Assert.Null(DesktopDevice.BrowserStartInfo(url, out var refusal));
        Assert.NotEmpty(refusal);
    }

    [Fact]
    public void OpenUrl_starts_once_for_a_good_address_and_never_for_a_bad_one()
    {
        var log = new MemoryLog();
        var started = new List<ProcessStartInfo>();
        // Records the start instead of doing it. It returns null, as Process.Start may, so the
        // device must not rely on getting a process back.
        var device = new DesktopDevice(log, psi => { started.Add(psi); return null; });

        device.OpenUrl("http://example.com");
        Assert.Empty(started);
        Assert.Single(log.lines);

        device.OpenUrl("https://example.com/privacy");
        // The list still holds exactly one entry, so the refused address before it started
        // nothing, even late.
        var psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.Equal(["https://example.com/privacy"], psi.ArgumentList);
    }

    [Fact]
    public void A_missing_launcher_is_logged_and_the_game_goes_on()
    {
        var log = new MemoryLog();
        // Process.Start throws this exception when the program is not found, so the test follows
        // the real failure without depending on what is installed.
        var device = new DesktopDevice(log, _ => throw new Win32Exception(2, "No such file or directory"));
        device.OpenUrl("https://example.com/privacy");
        Assert.Single(log.lines);
        Assert.Contains("could not be started", log.lines[0]);
    }

    [Fact]
    public void The_window_sets_the_refresh_rate_the_game_reads()
    {
        var device = new DesktopDevice(new MemoryLog());
        // The rate is 60 until the window sets another, so code that reads it early still gets a
        // usable number.
        Assert.Equal(60, device.screenRefreshRate);
        device.screenRefreshRate = 144;
        Assert.Equal(144, device.screenRefreshRate);
    }
}
