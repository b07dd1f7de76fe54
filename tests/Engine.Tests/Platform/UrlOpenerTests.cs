/*
 * Checks which addresses UrlOpener hands to the desktop's opener program and how it starts that
 * program. The start delegate passed to the constructor replaces the real process launch, so the
 * tests can count launches, capture the ProcessStartInfo or simulate a failure. Install connects
 * the opener to a world, after which Application.OpenURL reaches it; Open is the direct route and
 * also returns whether the launch worked.
 */
using System.Diagnostics;
using Engine;
using Engine.Platform;
using TestSupport;
using Xunit;

namespace Engine.Tests.Platform;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("http://play.example.com/store/apps/details?id=x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.example")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--help")]
    [InlineData(" https://example.com/")]
    [InlineData("--version")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("https://user:pw@example.com/")]
    [InlineData("")]
    [InlineData(null)]
    public void Refuses_anything_but_an_absolute_https_address_without_starting_a_process(string? url)
    {
        using var w = new TestWorld("url");
        int started = 0;
        // Returns true as a successful launch would, so the false expected from Open below can
        // come from the refusal alone.
        var opener = new UrlOpener(start: _ => { started++; return true; });
        opener.Install(w.World);

        // The null row goes through here too: it must be refused and logged like the others, not
        // throw.
        Application.OpenURL(url!);

        Assert.Equal(0, started);
        Assert.False(opener.Open(url));
        Assert.Contains(w.Log.Messages, m => m.StartsWith("[UrlOpener] refused", StringComparison.Ordinal));
    }

    [Fact]
    public void An_https_address_becomes_the_one_argument_of_the_opener_program()
    {
        using var w = new TestWorld("url");
        var seen = new List<ProcessStartInfo>();
        var opener = new UrlOpener(start: i => { seen.Add(i); return true; });
        opener.Install(w.World);

        Application.OpenURL("https://play.example.com/store/apps/details?id=com.example.slots&x=$(id);`id`");

        var info = Assert.Single(seen);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // ProcessStartInfo accepts either Arguments or ArgumentList, not both. With the address as
        // a single list entry and no shell, characters such as $( ; and backticks stay plain text
        // inside one argument.
        Assert.Equal("", info.Arguments);
        var arg = Assert.Single(info.ArgumentList);
        // Compares just the front part, which leaves open how the special characters at the end
        // are escaped.
        Assert.StartsWith("https://play.example.com/store/apps/details?id=com.example.slots", arg, StringComparison.Ordinal);
    }

    [Fact]
    public void A_program_that_cannot_start_is_logged_and_reported_false()
    {
        using var w = new TestWorld("url");
        // Win32Exception is what Process.Start throws when the program is missing. Open must turn
        // it into false plus an error log entry.
        var opener = new UrlOpener(start: _ => throw new System.ComponentModel.Win32Exception("no such file"));
        Assert.False(opener.Open("https://example.com/"));
        Assert.Contains(w.Log.Errors, m => m.StartsWith("[UrlOpener] xdg-open could not be started", StringComparison.Ordinal));
    }
}
