/*
 * Covers RecordPosition, which stores an object's position per fixed step together with the
 * obstacles it touched and can play that record back, plus two small audio components. RecordRun
 * drops a physics ball past two tagged pegs onto an untagged floor, and the recording and replay
 * tests both start from it. PathProbe notes positions independently, so the record can be checked
 * against something other than itself. The remaining tests pin the JSON form, the rejection of
 * malformed input, the sound setting and the collision sound.
 */
using Engine;
using TestSupport;

namespace Host.Tests.Presentation.Recording;

public sealed class RecordPositionTests : IDisposable
{
    /// <summary>
    /// Serves as both the fixed time step and the frame length, so that one frame runs one fixed
    /// step and n frames give n recorded steps.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly TestWorld _w = new();
    private readonly RectTransform _board;

    public RecordPositionTests()
    {
        _w.World.FixedDeltaTime = Dt;
        Physics2D.gravity = new Vector2(0f, -600f); // interface units are pixels
        _board = (RectTransform)new GameObject("Board", typeof(RectTransform)).transform;
        _board.sizeDelta = new Vector2(400, 600);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Steps frame by frame with the fixed step's length; one long frame would not keep the
    /// one-to-one match between frames and steps.
    /// </summary>
    private void FixedSteps(int n) { for (int i = 0; i < n; i++) _w.Step(1, Dt); }

    /// <summary>
    /// An independent witness of the path: it sits on the ball and reads the same anchored position
    /// in each fixed step. It is added after RecordPosition, and the tests need both to see the
    /// same value within a step.
    /// </summary>
    private sealed class PathProbe : MonoBehaviour
    {
        public readonly List<Vector2> Seen = new();
        protected override void FixedUpdate() => Seen.Add(((RectTransform)transform).anchoredPosition);
    }

    /// <summary>
    /// The ball starts 5 units right of the board's middle, so it strikes the top peg off centre
    /// and is deflected to the right, towards the lower one. Without a body nothing in physics
    /// moves it, which is what a replay needs.
    /// </summary>
    private RectTransform Ball(bool withBody)
    {
        var ball = UIBuilder.CreateRect("Ball", _board, new Vector2(5, 250), new Vector2(20, 20));
        if (withBody)
        {
            ball.gameObject.AddComponent<Rigidbody2D>();
            ball.gameObject.AddComponent<CircleCollider2D>().radius = 10f;
        }
        return ball;
    }

    private void Obstacle(string name, Vector2 at, Vector2 size, string tag, bool circle = false)
    {
        var rt = UIBuilder.CreateRect(name, _board, at, size);
        rt.gameObject.tag = tag;
        var mat = new PhysicsMaterial2D { bounciness = 0.5f, friction = 0f };
        // For a circle the width alone sets the radius; the height is used for the rectangle but
        // not for the collider.
        if (circle) { var c = rt.gameObject.AddComponent<CircleCollider2D>(); c.radius = size.x / 2; c.sharedMaterial = mat; }
        else { var c = rt.gameObject.AddComponent<BoxCollider2D>(); c.size = size; c.sharedMaterial = mat; }
    }

    private (RecordPosition rec, List<Vector2> seen) RecordRun(int steps)
    {
        Obstacle("peg_top", new Vector2(0, 150), new Vector2(30, 30), RecordPosition.ObstacleTag, circle: true);
        Obstacle("peg_low", new Vector2(100, 20), new Vector2(30, 30), RecordPosition.ObstacleTag, circle: true);
        // Centred at -260 and 20 high, the floor has its top at -250, so a ball of radius 10 rests
        // with its centre near -240. It carries a different tag to show that touching it leaves no
        // entry.
        Obstacle("floor", new Vector2(0, -260), new Vector2(400, 20), "Untagged");
        var ball = Ball(withBody: true);
        var rec = ball.gameObject.AddComponent<RecordPosition>();
        var probe = ball.gameObject.AddComponent<PathProbe>();
        // Recording starts before the first step is run, so the starting position ends up under
        // key 1.
        rec.StartRecord();
        FixedSteps(steps);
        rec.StopRecord();
        return (rec, probe.Seen);
    }

    [Fact]
    public void A_recorded_run_holds_every_step_and_only_the_tagged_obstacles_it_touched()
    {
        var (rec, seen) = RecordRun(150);

        // Dictionary order is not guaranteed, so the keys are sorted before comparing. Steps count
        // from 1 and have no gaps.
        Assert.Equal(Enumerable.Range(1, 150), rec.recordData.posDic.Keys.Order());
        Assert.Equal(seen, Enumerable.Range(1, 150).Select(k => rec.recordData.posDic[k]));
        // Step 1 holds the untouched starting point, so the position is stored before physics has
        // moved the ball in that step.
        Assert.Equal(new Vector2(5, 250), rec.recordData.posDic[1]);
        Assert.True(seen.Min(p => p.y) < -200f, "the ball should have reached the floor: " + string.Join(" ", seen.Where((_, i) => i % 10 == 0)) + " hits " + string.Join(",", rec.recordData.colliderEnterDic));
        // Both pegs were met, top first; the untagged floor, hit last, is not in the record.
        Assert.Equal(new[] { "peg_top", "peg_low" }, rec.recordData.colliderEnterDic.OrderBy(kv => kv.Key).Select(kv => kv.Value).Distinct());
        Assert.DoesNotContain("floor", rec.recordData.colliderEnterDic.Values);
        Assert.Equal(150, rec.index);

        // The record reads back exactly.
        var back = RecordPosition.RecordData.FromJson(rec.GetResultString());
        Assert.Equal(rec.recordData.posDic, back.posDic);
        Assert.Equal(rec.recordData.colliderEnterDic, back.colliderEnterDic);
    }

    [Fact]
    public void The_record_is_written_with_text_step_keys_and_lower_case_vector_fields()
    {
        var data = new RecordPosition.RecordData();
        // A very small value makes the writer use exponent notation, and the keys are added as 2,
        // 1, 10 on purpose: the output must be in numeric order, whereas sorting them as text
        // would put "10" before "2".
        data.posDic[2] = new Vector2(0.1f, 1e-7f);
        data.posDic[1] = new Vector2(12.5f, -3f);
        data.posDic[10] = new Vector2(-1234.75f, 0f);
        // The quotes in the name must be escaped on writing and restored on reading.
        data.colliderEnterDic[2] = "peg \"a\"";
        Assert.Equal(
            "{\"posDic\":{\"1\":{\"x\":12.5,\"y\":-3},\"2\":{\"x\":0.1,\"y\":1E-07},\"10\":{\"x\":-1234.75,\"y\":0}},"
            + "\"colliderEnterDic\":{\"2\":\"peg \\\"a\\\"\"}}",
            data.ToJson());
        var back = RecordPosition.RecordData.FromJson(data.ToJson());
        Assert.Equal(data.posDic, back.posDic);
        Assert.Equal(data.colliderEnterDic, back.colliderEnterDic);
    }

    [Fact]
    public void A_replay_calls_the_contacts_at_their_steps_reaches_the_last_position_and_ends_once()
    {
        var (recorder, _) = RecordRun(120);
        string json = recorder.GetResultString();
        // The recorder is switched off so that its ball no longer runs beside the replay. The pegs
        // stay, but the replay ball has no collider, so its contacts can come only from the
        // record.
        recorder.gameObject.SetActive(false);

        var ball = Ball(withBody: false);
        var replay = ball.gameObject.AddComponent<RecordPosition>();
        var probe = ball.gameObject.AddComponent<PathProbe>();
        var contacts = new List<(int step, string name)>();
        var finishes = new List<int>();
        replay.SetPathJson(json);
        // The index is read inside the callback, so each entry shows the step the replay was at
        // when it announced the contact.
        replay.OnPlayColliderEnter(name => contacts.Add((replay.index, name)));
        replay.OnPlayMoveFinish(finishes.Add);
        replay.StartSimulate();
        // Ten steps more than were recorded, which would expose a second finish call or movement
        // past the last position.
        FixedSteps(130);

        var data = replay.recordData;
        Assert.Equal(data.colliderEnterDic.OrderBy(kv => kv.Key).Select(kv => (kv.Key, kv.Value)), contacts);
        // One element with value 0 checks two things: the callback ran once, and that is the
        // argument it received.
        Assert.Equal(new[] { 0 }, finishes);
        Assert.False(replay.simulate);
        Assert.Equal(data.posDic[120], ball.anchoredPosition);
        // The replayed path is the recorded one, step for step, through the last step.
        Assert.Equal(Enumerable.Range(1, 120).Select(k => data.posDic[k]), probe.Seen.Take(120));
    }

    [Fact]
    public void Reading_something_that_is_not_a_record_fails_and_keeps_the_previous_record()
    {
        var rec = Ball(withBody: false).gameObject.AddComponent<RecordPosition>();
        rec.SetPathJson("{\"posDic\":{\"1\":{\"x\":1,\"y\":2}},\"colliderEnterDic\":{}}");
        string before = rec.GetResultString();
        // Each text breaks one rule: it must be JSON, the root and posDic must be objects, step
        // keys must be numbers and not negative, vector fields are lower case and numeric, and
        // obstacle names are text.
        foreach (var bad in new[]
        {
            "not json", "[]", "{\"posDic\":[]}",
            "{\"posDic\":{\"one\":{\"x\":1,\"y\":2}}}",
            "{\"posDic\":{\"-1\":{\"x\":1,\"y\":2}}}",
            "{\"posDic\":{\"1\":{\"X\":1,\"Y\":2}}}",
            "{\"posDic\":{\"1\":{\"x\":\"1\",\"y\":2}}}",
            "{\"colliderEnterDic\":{\"1\":5}}",
        })
        {
            Assert.Throws<FormatException>(() => rec.SetPathJson(bad));
            // Checked after each failure, because a reader that filled the live record while
            // parsing would leave it half replaced.
            Assert.Equal(before, rec.GetResultString());
        }
        Assert.Throws<FormatException>(() => rec.SetPathJson(new string(' ', RecordPosition.MaxRecordChars + 1)));
        // Assert.Throws accepts the exact type and no derived one, so a FileNotFoundException
        // passed through as it is would fail here.
        Assert.Throws<IOException>(() => rec.SetPath(Path.Combine(_w.Persistent, "missing.json")));
        Assert.Equal(before, rec.GetResultString());

        // Empty arguments are ignored; a record file is read whole.
        rec.SetPathJson("");
        rec.SetPath(null);
        Assert.Equal(before, rec.GetResultString());
        string file = Path.Combine(_w.Persistent, "run.json");
        // The only key is 3: a record does not have to start at step 1 to be readable.
        File.WriteAllText(file, "{\"posDic\":{\"3\":{\"x\":-0.5,\"y\":7}},\"colliderEnterDic\":{\"3\":\"peg\"}}");
        rec.SetPath(file);
        Assert.Equal(new Vector2(-0.5f, 7f), rec.recordData.posDic[3]);
        Assert.Equal("peg", rec.recordData.colliderEnterDic[3]);
    }

    /// <summary>
    /// Null means the setting was never stored, which counts as sound on. A positive value is on as
    /// well, while zero and negative values mute.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    public void The_sound_setting_mutes_all_audio_when_off(int? setting, bool muted)
    {
        if (setting is int s) PlayerPrefs.SetInt(Tavro.DisableWithSetting.SoundSettingKey, s);
        // Starting from the opposite state means the test can pass only if the component really
        // writes the value.
        AudioManager.Muted = !muted;
        new GameObject("Sounds").AddComponent<Tavro.DisableWithSetting>();
        _w.Step();
        Assert.Equal(muted, AudioManager.Muted);
    }

    [Fact]
    public void An_obstacle_plays_its_audio_item_on_every_collision()
    {
        // 4410 samples at 44100 per second last 0.1 s, or five frames of this test, so the playing
        // state spans several frames and can be noticed between steps.
        AudioManager.Instance.RegisterItem("knock", AudioClip.Create("knock", 4410, 1, 44100, false));
        var floor = UIBuilder.CreateRect("Floor", _board, new Vector2(0, -100), new Vector2(400, 20));
        floor.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(400, 20);
        floor.gameObject.AddComponent<Tavro.OnColliderEnter>().audioItem = "knock";
        Ball(withBody: true);
        // The ball's centre falls 330 units, from 250 to -80, before it meets the floor's top at
        // -90. At 600 units per second squared that takes about 1.05 s, or some 53 frames, well
        // within the 200 allowed.
        bool played = _w.StepUntil(() => AudioManager.Instance.transform.Find("Audio_knock")?.GetComponent<AudioSource>()?.isPlaying == true, maxFrames: 200, dt: Dt);
        Assert.True(played, "the knock was not played");
    }
}
