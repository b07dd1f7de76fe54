/*
 * Plays the pinball bonus in the running sample lobby and judges it by its log lines and peg
 * colours. Run presses the lobby's buttons, steps the world until the replay reports its end, and
 * parses the recorded and replayed results out of the captured text. The test does this twice in
 * one lobby, to compare a replay with its own drop and one drop with the next. The log patterns
 * are thus a contract with the bonus script: changing the wording there breaks the parsing here.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Host.Tests.Content;

namespace Host.Tests.Presentation.Recording;

/// <summary>The sample lobby's pinball bonus (content/Lua/Pinball/PinballBonus): a recorded drop, then its replay.</summary>
public sealed class PinballContentTests
{
    private readonly CaptureSink _log = new();

    /// <summary>
    /// Fails with the missing path in the message, so a renamed lobby object is named directly
    /// instead of showing up as a null reference.
    /// </summary>
    private static GameObject Find(string path) =>
        GameObject.Find("UIRoot/Layers/LobbyRoot/" + path) ?? throw new Xunit.Sdk.XunitException("no lobby object " + path);

    /// <summary>
    /// Regex.Match returns the first match in the whole joined log, which is why Run must clear the
    /// log before it starts.
    /// </summary>
    private Match Logged(string pattern) => Regex.Match(string.Join("\n", _log.Messages), pattern);

    /// <summary>
    /// The script's numbers use a point as decimal separator, so parsing must not depend on the
    /// machine's culture.
    /// </summary>
    private static float F(Group g) => float.Parse(g.Value, CultureInfo.InvariantCulture);

    private (int steps, int hits, Vector2 end, Vector2 replayEnd, List<string> lit) Run()
    {
        // Without this, the second run would find the first run's "finished" line at once and
        // report the old numbers.
        _log.Clear();
        Find("Content/PlaySlotButton").GetComponent<Button>()!.onClick.Invoke();
        Find("SlotScreen/TopBar/PinballButton").GetComponent<Button>()!.onClick.Invoke();
        var lit = new List<string>();
        var pegs = Find("PinballBonus/Frame/Board").GetComponentsInChildren<Image>().Where(i => i.name.StartsWith("Peg", StringComparison.Ordinal)).ToList();
        // The condition doubles as a sampler: while waiting it notes each peg the first time it is
        // seen white, since a lit peg may have changed back by the end. The limit is 1200 frames
        // of 1/30 s, or 40 seconds of game time.
        bool done = World.Current.StepUntil(() =>
        {
            foreach (var p in pegs) if (p.color == Color.white && !lit.Contains(p.name)) lit.Add(p.name);
            return Logged("pinball replay finished").Success;
        }, 1200, 1.0 / 30.0);
        Assert.True(done, "the replay did not finish:\n" + string.Join("\n", _log.Messages));
        var rec = Logged(@"pinball recorded (\d+) steps, (\d+) pegs hit, end (-?[\d.]+),(-?[\d.]+)");
        var rep = Logged(@"pinball replay finished \(0\) at (-?[\d.]+),(-?[\d.]+) after (\d+) pegs");
        Assert.True(rec.Success && rep.Success, string.Join("\n", _log.Messages));
        // The replay must report as many pegs as the recording did; both are still text at this
        // point.
        Assert.Equal(rec.Groups[2].Value, rep.Groups[3].Value);
        return (int.Parse(rec.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(rec.Groups[2].Value, CultureInfo.InvariantCulture),
            new Vector2(F(rec.Groups[3]), F(rec.Groups[4])), new Vector2(F(rep.Groups[1]), F(rep.Groups[2])), lit);
    }

    [Fact]
    public void The_ball_falls_through_the_pegs_to_the_floor_and_its_replay_ends_where_the_drop_ended()
    {
        // Declared outside the try block, so the lobby is disposed after the sink has been
        // removed. The sink is added once the game is up, which keeps start-up messages out of the
        // log.
        using var lobby = new SampleContentTests(); // the sample game started on its installed bundles
        Debug.AddSink(_log);
        try { DropAndReplayTwice(); }
        finally { Debug.RemoveSink(_log); }
    }

    private void DropAndReplayTwice()
    {
        var first = Run();
        Assert.True(first.hits >= 2, "the ball met " + first.hits + " pegs");
        // The floor's top is at -250, so the ball's centre must come to rest between -245 and
        // -230.
        Assert.InRange(first.end.y, -250f + 5f, -250f + 20f); // resting on the floor's top (board half height 250)
        Assert.Equal(first.end, first.replayEnd);
        Assert.NotEmpty(first.lit); // pegs light up as the replay meets them
        var ball = Find("PinballBonus/Frame/Board/ReplayBall").GetComponent<RectTransform>()!;
        // This compares a live position with a number parsed from log text, hence the tolerance;
        // the two parsed ends above are compared exactly.
        Assert.Equal(first.end.x, ball.anchoredPosition.x, 0.05f);

        // A second drop on the same board takes the same path.
        var second = Run();
        Assert.Equal((first.steps, first.hits, first.end), (second.steps, second.hits, second.end));
        Assert.Empty(_log.Errors);
        Assert.DoesNotContain(_log.Entries, e => e.Type == LogType.Warning && e.Condition.StartsWith("[Lua]", StringComparison.Ordinal));
    }
}
