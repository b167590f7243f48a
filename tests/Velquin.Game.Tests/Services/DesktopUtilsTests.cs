/*
 * Checks the desktop replacements for opening addresses, sharing, rating and feedback, along with
 * the colour and screen height helpers. The constructor swaps the process starter for one that
 * only records, so no browser or mail program starts, and Dispose puts the old one back. These
 * hooks are static and shared by the whole process, which is why the class sits in a collection
 * that does not run in parallel.
 */
using System.Diagnostics;
using Velquin.Engine;
using Velquin.Game.Services;

namespace Velquin.Game.Tests.Services;

/// <summary>
/// Runs alone: menu scenes built by other tests in parallel replace the same process-wide hooks
/// (the opener, the notice, the clipboard).
/// </summary>
[CollectionDefinition("process-wide services", DisableParallelization = true)]
public sealed class ProcessWideServices;

/// <summary>The desktop's share, rate and feedback, the opener's process, colours from text and the capped drawing height.</summary>
[Collection("process-wide services")]
public sealed class DesktopUtilsTests : IDisposable
{
    private readonly List<ProcessStartInfo> started = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the starter from before
    /// the swap below.
    /// </summary>
    private readonly Func<ProcessStartInfo, bool> savedStart = UrlOpener.start;

    /// <summary>
    /// Returning true tells the caller that the start succeeded, though nothing is launched.
    /// </summary>
    public DesktopUtilsTests() => UrlOpener.start = info => { started.Add(info); return true; };

    public void Dispose()
    {
        UrlOpener.start = savedStart;
        AndroidUtils.notify = null;
    }

    [Theory]
    [InlineData(HostPlatform.Linux, "xdg-open")]
    [InlineData(HostPlatform.MacOS, "open")]
    [InlineData(HostPlatform.Windows, "explorer.exe")]
    public void The_opener_gets_the_address_as_its_one_argument_and_no_shell_even_when_it_looks_like_a_command(HostPlatform platform, string opener)
    {
        // Spaces, quotes, a pipe, a substitution and backticks would each split or run something
        // if a shell read this text. As a single ArgumentList entry it reaches the opener
        // unchanged.
        const string hostile = "https://x.invalid/a b?c=1&d=$(rm -rf ~);echo \"hi\" | sh `id`";
        var info = UrlOpener.StartInfo(hostile, platform);
        Assert.Equal(opener, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(new[] { hostile }, info.ArgumentList);
        // Process refuses to start when both Arguments and ArgumentList are filled, so this one
        // must stay empty.
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void Feedback_and_rating_open_their_addresses_and_share_copies_the_store_link_and_says_so()
    {
        AndroidUtils.sendFeedback();
        AndroidUtils.rate("ignored.package");
        Assert.Equal(new[] { "mailto:?subject=&body=" }, started[0].ArgumentList);
        // The package name passed to rate has no effect: the page opened is the game's own.
        Assert.Equal(new[] { AndroidUtils.storeWebHost + "/store/apps/details?id=com.music.velquin" }, started[1].ArgumentList);
        Assert.All(started, i => Assert.False(i.UseShellExecute));

        string? said = null;
        AndroidUtils.notify = m => said = m;
        AndroidUtils.share();
        Assert.Equal(AndroidUtils.StorePage, Clipboard.lastText);
        Assert.Equal(AndroidUtils.ShareCopiedText, said);
        Assert.Equal(2, started.Count); // a share starts no process
    }

    /// <summary>
    /// Reserved characters such as &amp; and = pass through unchanged. A space becomes %20, a
    /// percent sign %25, and é its two UTF-8 bytes, %C3%A9.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Hello world", "Hello%20world")]
    [InlineData("a&b=c?d/e", "a&b=c?d/e")]
    [InlineData("100% é", "100%25%20%C3%A9")]
    public void A_mail_escapes_what_is_neither_unreserved_nor_reserved(string text, string escaped)
    {
        Assert.Equal(escaped, AndroidUtils.EscapeUri(text));
        Assert.Equal("mailto:me@x.invalid?subject=" + escaped + "&body=" + escaped, AndroidUtils.MailTo("me@x.invalid", text, text));
    }

    /// <summary>
    /// A leading # or 0x is optional. Eight digits give an alpha, so 80 becomes 128, while seven
    /// digits use the first six and stay opaque at 255.
    /// </summary>
    [Theory]
    [InlineData("#2F8FEEFF", 47, 143, 238, 255)]
    [InlineData("2F8FEE", 47, 143, 238, 255)]
    [InlineData("0x2F8FEE80", 47, 143, 238, 128)]
    [InlineData("#2F8FEE8", 47, 143, 238, 255)]
    public void Hex_text_gives_its_colour_with_alpha_only_from_exactly_eight_digits(string hex, int r, int g, int b, int a)
    {
        var c = AndroidUtils.hexToColor(hex);
        // Channels are floats from 0 to 1. Rounding rather than truncating keeps a value just
        // under 47 from reading as 46.
        Assert.Equal((r, g, b, a), ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255), (int)MathF.Round(c.a * 255)));
    }

    /// <summary>
    /// The first text has too few digits and the second holds a G. Both must throw rather than
    /// yield some default colour.
    /// </summary>
    [Theory]
    [InlineData("#2F8F")]
    [InlineData("#2G8FEE")]
    public void Malformed_hex_text_is_a_format_error(string hex) => Assert.Throws<FormatException>(() => AndroidUtils.hexToColor(hex));

    /// <summary>
    /// Heights up to 1280 stay as they are. Above that the result is 1280 until half the screen is
    /// more: at 2560 the two meet, and 3040 gives 1520.
    /// </summary>
    [Theory]
    [InlineData(960, 960)]
    [InlineData(1280, 1280)]
    [InlineData(1920, 1280)]
    [InlineData(2560, 1280)]
    [InlineData(3040, 1520)]
    public void Tall_screens_are_drawn_at_most_1280_high_or_at_half_their_height(int screen, int drawn) =>
        Assert.Equal(drawn, ScreenResolutionUtils.TargetHeight(screen));
}
