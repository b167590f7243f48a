namespace Velquin.Engine.Raylib.Tests;

/// <summary>The server's presses paired with the library's: only a press the library never saw is a missed click.</summary>
public sealed class ClickPairingTests
{
    // Each frame: presses the server reported, whether the library saw a press; then the missed clicks found.
    [Theory]
    [InlineData("1- 0- 0-", ".x.")]         // a click inside one frame: the library never sees it; found a frame later
    [InlineData("1p 0- 0-", "...")]         // an ordinary press, seen by both in the same frame
    [InlineData("1- 0p 0-", "...")]         // the server's report came a frame before the library's poll
    [InlineData("0p 1- 0-", "...")]         // and the other way round
    [InlineData("2p 0- 0-", ".x.")]         // two clicks in a frame, one of them seen by the library
    [InlineData("1- 1- 1p 0-", ".x.x")]     // a quick click, a press the library sees a frame late, another quick click
    public void Only_presses_the_library_never_reports_are_missed_clicks(string frames, string expected)
    {
        var pairing = new ClickPairing();
        var found = new System.Text.StringBuilder();
        foreach (var f in frames.Split(' '))
            found.Append(pairing.Frame(f[0] - '0', f[1] == 'p') ? 'x' : '.');
        Assert.Equal(expected, found.ToString());
    }
}
