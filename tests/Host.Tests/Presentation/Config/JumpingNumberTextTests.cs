/*
 * Checks a number display that gives each character its own text slot and rolls only the slots
 * whose character changes. SetNumber writes the texts at once and, on an active and enabled
 * component, starts a coroutine that places the slots, and starts any rolls, on the next frame;
 * this is why the tests step the world before reading positions or tweens. Each slot has a shown
 * text and a replacement, and a roll swaps the two between the lists while one slides out and the
 * other in. The tests cover slot order, timing, spacing, bad input, interrupted layouts and
 * allocation.
 */
using Engine;
using TestSupport;
using Tavro;
using Mode = Tavro.JumpingNumberTextComponent.AlignMode;

namespace Host.Tests.Presentation.Config;

public sealed class JumpingNumberTextTests : IDisposable
{
    private const int Slots = 6;
    private const float Height = 40f;
    private readonly TestWorld _world;
    private readonly Canvas _canvas;

    public JumpingNumberTextTests()
    {
        HostState.Reset();
        _world = new TestWorld("rolling");
        _canvas = UIBuilder.CreateCanvas("Canvas", new Vector2(800, 600));
    }

    public void Dispose() => _world.Dispose();

    // Slots authored at x = 100, 80, 60, ... (slot 0 rightmost), replacement slots on top of them.
    private JumpingNumberTextComponent Make(Mode mode, bool active = true)
    {
        var root = UIBuilder.CreateRect("Coins", _canvas.transform, Vector2.zero, new Vector2(240, Height));
        // The root stays inactive until both lists and the mode are filled, because the component
        // wakes on activation and collects the texts' effects. With active false it never wakes,
        // which the inactive test relies on.
        root.gameObject.SetActive(false);
        var c = root.gameObject.AddComponent<JumpingNumberTextComponent>();
        foreach (var list in new[] { c._numbers, c._unactiveNumbers })
            for (int i = 0; i < Slots; i++)
            {
                var t = UIBuilder.CreateText("n" + i, root, new Vector2(100 - 20 * i, 0), new Vector2(20, Height), "", 24, Color.white);
                t.gameObject.AddComponent<UIEffect>();
                list.Add(t);
            }
        c.alignMode = mode;
        root.gameObject.SetActive(active);
        return c;
    }

    /// <summary>
    /// Slot 0 is the rightmost, so the slots are joined from 5 down to 0 to read as on screen;
    /// empty slots add nothing.
    /// </summary>
    private static string Shown(JumpingNumberTextComponent c) =>
        string.Concat(Enumerable.Range(0, Slots).Reverse().Select(i => c._numbers[i].text));

    /// <summary>
    /// Left and Center put the first of five characters in slot 5, Right puts the last in slot 0.
    /// From "1,000" to "1,250" the changed digits are therefore in slots 3 and 2, or 2 and 1 for
    /// Right. Left and Right roll from the lowest changed slot upwards, Center from the highest
    /// downwards. The first roll takes 0.05 s and later ones 0.1 s, each starting 0.008 s after the
    /// one before; unchanged slots use up no delay.
    /// </summary>
    public static TheoryData<Mode, string, string, (int Slot, float Duration, float Delay)[]> Changes => new()
    {
        { Mode.Center, "1,000", "1,250", new[] { (3, 0.05f, 0f), (2, 0.1f, 0.008f) } },
        { Mode.Left, "1,000", "1,250", new[] { (2, 0.05f, 0f), (3, 0.1f, 0.008f) } },
        { Mode.Right, "1,000", "1,250", new[] { (1, 0.05f, 0f), (2, 0.1f, 0.008f) } },
        { Mode.Left, "999", "1,000", new[] { (1, 0.05f, 0f), (2, 0.1f, 0.008f), (3, 0.1f, 0.016f), (4, 0.1f, 0.024f), (5, 0.1f, 0.032f) } },
        { Mode.Right, "1,000", "999", new[] { (0, 0.05f, 0f), (1, 0.1f, 0.008f), (2, 0.1f, 0.016f), (3, 0.1f, 0.024f), (4, 0.1f, 0.032f) } },
        { Mode.Right, "1.5K", "1.5M", new[] { (0, 0.05f, 0f) } },
        { Mode.Center, "$2.5B", "$2.5T", new[] { (1, 0.05f, 0f) } },
        { Mode.Left, "250", "250", Array.Empty<(int, float, float)>() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_rolls_only_the_changed_slots_one_after_another_and_ends_on_the_new_value(
        Mode mode, string from, string to, (int Slot, float Duration, float Delay)[] rolls)
    {
        var c = Make(mode);
        c.SetNumber(from, false);
        _world.Step();
        // Keeps the text objects themselves, since a roll is recognised later by a different
        // object standing in the same slot.
        var before = Enumerable.Range(0, Slots).Select(i => c._numbers[i]).ToArray();

        c.SetNumber(to, true);
        _world.Step();

        // The tweens are keyed by slot, so sorting by delay recovers the order in which they roll.
        var started = c._tweenerfadein.Select(kv => (Slot: kv.Key, kv.Value.duration, kv.Value.delay))
            .OrderBy(r => r.delay).ToArray();
        Assert.Equal(rolls, started);
        Assert.Equal(rolls.Select(r => r.Slot).Order(), c._tweenerfadeout.Keys.Order());
        // The outgoing text must share the incoming one's duration and delay, or the two would
        // drift apart while sliding.
        foreach (var (slot, duration, delay) in rolls)
            Assert.Equal((duration, delay), (c._tweenerfadeout[slot].duration, c._tweenerfadeout[slot].delay));

        // Half a second outlasts the longest case, where the last roll ends at 0.032 + 0.1 = 0.132
        // s.
        _world.Step(10, 0.05);
        Assert.Equal(to, Shown(c));
        for (int i = 0; i < Slots; i++)
        {
            bool rolled = rolls.Any(r => r.Slot == i);
            // A rolled slot's old text moved up one height and swapped into the replacements; the new one sits at 0.
            Assert.Equal(rolled, !ReferenceEquals(before[i], c._numbers[i]));
            Assert.Equal(0f, c._numbers[i].rectTransform.anchoredPosition.y);
            if (rolled) Assert.Equal(Height, c._unactiveNumbers[i].rectTransform.anchoredPosition.y);
        }
    }

    [Fact]
    public void A_speed_below_one_rolls_downward()
    {
        var c = Make(Mode.Left);
        c._speed = 0;
        c.SetNumber("12", false);
        _world.Step();
        c.SetNumber("13", true);
        _world.Step();
        // Slot 4 holds the second character under Left, the one that changes. The lists are
        // already swapped once the roll has started, so the incoming text is in _numbers.
        var incoming = c._numbers[4].rectTransform;
        var outgoing = c._unactiveNumbers[4].rectTransform;
        // Rolling downward mirrors the usual direction: the new text starts one height above and
        // the old one ends one height below.
        Assert.Equal(Height, incoming.anchoredPosition.y);
        _world.Step(10, 0.05);
        Assert.Equal((0f, -Height), (incoming.anchoredPosition.y, outgoing.anchoredPosition.y));
    }

    [Fact]
    public void Left_keeps_the_first_character_right_keeps_the_last_and_both_read_in_order()
    {
        var left = Make(Mode.Left);
        var right = Make(Mode.Right);
        left.SetNumber("123", false);
        right.SetNumber("123", false);
        _world.Step();

        // Left: slot 5 holds "1" at its authored x; the later characters follow to the right.
        Assert.Equal(0f, left._numbers[5].rectTransform.anchoredPosition.x);
        // Distance between the centres of two neighbours: half of each width, so their edges
        // touch.
        float Step(JumpingNumberTextComponent c, int a, int b) => (c._numbers[a].preferredWidth + c._numbers[b].preferredWidth) / 2f;
        Assert.Equal(Step(left, 4, 5), left._numbers[4].rectTransform.anchoredPosition.x, 3);
        Assert.Equal(Step(left, 4, 5) + Step(left, 3, 4), left._numbers[3].rectTransform.anchoredPosition.x, 3);
        // The empty slots are not touched.
        Assert.Equal(60f, left._numbers[2].rectTransform.anchoredPosition.x);

        // Right: slot 0 holds "3" at its authored x; the earlier characters go leftward.
        Assert.Equal(new[] { "3", "2", "1" }, right._numbers.Take(3).Select(t => t.text));
        Assert.Equal(100f, right._numbers[0].rectTransform.anchoredPosition.x);
        Assert.Equal(100f - Step(right, 0, 1), right._numbers[1].rectTransform.anchoredPosition.x, 3);
        Assert.Equal(100f - Step(right, 0, 1) - Step(right, 1, 2), right._numbers[2].rectTransform.anchoredPosition.x, 3);
        // Slot 3 is empty here and keeps its authored x, 100 - 3 * 20 = 40.
        Assert.Equal(40f, right._numbers[3].rectTransform.anchoredPosition.x);
    }

    [Theory]
    [InlineData(-1)] // every slot's size changes
    [InlineData(1)] // one slot differs from its neighbours
    public void Placement_follows_each_slot_s_own_width_after_its_size_changes(int onlySlot)
    {
        // The same characters return after the font size changes, so spacing based on widths from
        // the first layout would fail. Resizing slot 1 alone alters its distance to both slot 0
        // and slot 2.
        var c = Make(Mode.Right);
        c.SetNumber("1,234", false);
        _world.Step();
        foreach (var list in new[] { c._numbers, c._unactiveNumbers })
            for (int i = 0; i < Slots; i++)
                if (onlySlot < 0 || i == onlySlot) list[i].fontSize = 48;
        c.SetNumber("1,243", false);
        _world.Step();
        c.SetNumber("1,234", true);
        _world.Step();

        // The replacements must be spaced by their own widths too, including those in slots that
        // did not roll. The loop stops at slot 4 because five characters leave slot 5 empty.
        foreach (var slots in new[] { c._numbers, c._unactiveNumbers })
        {
            Assert.Equal(100f, slots[0].rectTransform.anchoredPosition.x);
            for (int s = 1; s < 5; s++)
                Assert.Equal(slots[s - 1].rectTransform.anchoredPosition.x - (slots[s].preferredWidth + slots[s - 1].preferredWidth) / 2f,
                    slots[s].rectTransform.anchoredPosition.x, 3);
        }
    }

    [Fact]
    public void Center_puts_the_first_character_half_the_run_left_of_the_middle()
    {
        foreach (bool roll in new[] { false, true })
        {
            var c = Make(Mode.Center);
            c.SetNumber("1,250", roll);
            _world.Step();
            // After a roll the rolled-in texts are the shown ones.
            var slots = c._numbers;
            float total = Enumerable.Range(1, 5).Sum(i => slots[i].preferredWidth);
            float w = slots[5].preferredWidth;
            // The run's left edge lies at minus half the total, and the first centre half a width
            // further right. Five characters of width 10 would put it at 5 - 25 = -20 and the next
            // at -10.
            Assert.Equal(w / 2f - total / 2f, slots[5].rectTransform.localPosition.x, 3);
            Assert.Equal(slots[5].rectTransform.anchoredPosition.x + (w + slots[4].preferredWidth) / 2f, slots[4].rectTransform.anchoredPosition.x, 3);
        }
    }

    [Fact]
    public void Two_calls_in_a_frame_lay_out_and_roll_only_the_second()
    {
        var c = Make(Mode.Center);
        c.SetNumber("1,000", false);
        _world.Step();
        c.SetNumber("1,250", true);
        c.SetNumber("1,300", true);
        _world.Step();
        // Measured against the laid-out "1,000", the value "1,300" differs only in slot 3. A roll
        // for "1,250" would also have added slot 2.
        Assert.Equal(new[] { 3 }, c._tweenerfadein.Keys);
        _world.Step(10, 0.05);
        Assert.Equal("1,300", Shown(c));
    }

    [Fact]
    public void An_unknown_character_fails_the_call_after_the_slots_before_it_and_starts_nothing()
    {
        var c = Make(Mode.Right);
        c.SetNumber("1,000", false);
        _world.Step();
        // A position no layout would choose, so finding it unchanged after a frame proves that the
        // failed calls scheduled nothing.
        c._numbers[0].rectTransform.anchoredPosition = new Vector2(7, 0);
        // Right fills slots from the last character backwards, so the first three values write "5"
        // into slot 0 before failing, while the last fails at once. An upper-case K is accepted
        // elsewhere, but the lower-case one is not.
        foreach (var (bad, ch) in new[] { ("1-5", '-'), ("1 5", ' '), ("1k5", 'k'), ("-", '-') })
        {
            var e = Assert.Throws<KeyNotFoundException>(() => c.SetNumber(bad, false));
            Assert.Contains("'" + ch + "'", e.Message);
        }
        Assert.Equal("5", c._numbers[0].text);
        Assert.Null(c.currentCoroutine);
        _world.Step();
        Assert.Equal(7f, c._numbers[0].rectTransform.anchoredPosition.x);
    }

    [Fact]
    public void An_inactive_component_writes_the_texts_without_layout_and_an_empty_value_clears_every_slot()
    {
        var c = Make(Mode.Left, active: false);
        c.SetNumber("42", false);
        Assert.Null(c.currentCoroutine);
        Assert.Equal(new[] { "4", "2" }, new[] { c._numbers[5].text, c._numbers[4].text });
        // Slot 4 keeps its authored x, 100 - 4 * 20 = 20, because an inactive component gets its
        // texts but no layout.
        Assert.Equal(20f, c._numbers[4].rectTransform.anchoredPosition.x);

        var d = Make(Mode.Left);
        d.SetNumber("42", false);
        _world.Step();
        d.SetNumber("", false);
        _world.Step();
        Assert.All(d._numbers, t => Assert.Equal("", t.text));
    }

    [Fact]
    public void Grey_writes_both_factors_and_destruction_completes_the_slides()
    {
        var c = Make(Mode.Left);
        Assert.Equal((Slots, Slots), (c._numbersUIEffects.Count, c._unactiveNumbersUIEffects.Count));
        Assert.Equal(new Vector2(240, Height), c._numberSize);
        c.SetGrey(true);
        // Grey must reach the replacements as well, or a slot would change its look when a roll
        // swaps them in.
        Assert.All(c._numbersUIEffects.Concat(c._unactiveNumbersUIEffects), e => Assert.Equal((0f, 0f), (e.effectFactor, e.colorFactor)));
        c.SetGrey(false);
        Assert.All(c._numbersUIEffects.Concat(c._unactiveNumbersUIEffects), e => Assert.Equal((1f, 1f), (e.effectFactor, e.colorFactor)));

        Assert.Equal(0.05f, c.rollingDuration);
        // A long roll keeps the slide far from finished when the component is destroyed.
        c.rollingDuration = 5f;
        c.SetNumber("7", true);
        _world.Step();
        var incoming = c._numbers[5].rectTransform;
        Assert.Equal(-Height, incoming.anchoredPosition.y, 3);
        // Only the component is destroyed and its texts remain, so an unfinished slide would leave
        // the new text one height too low. Completing it puts the text at 0.
        EngineObject.DestroyImmediate(c);
        Assert.Equal(0f, incoming.anchoredPosition.y);
        Assert.Empty(c._tweenerfadein);
    }

    [Fact]
    public void A_stopped_or_disabled_layout_is_dropped_and_a_later_call_lays_out_again_also_after_a_long_pause()
    {
        var c = Make(Mode.Left);
        var second = c._numbers[4].rectTransform;
        c.SetNumber("12", false);
        // Stops the layout from outside the component; the next SetNumber must still start a new
        // one, whatever currentCoroutine holds.
        c.StopCoroutine(c.currentCoroutine);
        _world.Step();
        Assert.Equal(20f, second.anchoredPosition.x);

        c.SetNumber("12", false);
        _world.Step();
        float placed = (c._numbers[4].preferredWidth + c._numbers[5].preferredWidth) / 2f;
        Assert.NotEqual(20f, placed);
        Assert.Equal(placed, second.anchoredPosition.x, 3);

        c.SetNumber("12", false);
        // Disabling drops the pending layout. The text is then put back at 20 by hand, so any
        // layout that still ran would show as a move.
        c.enabled = false;
        second.anchoredPosition = new Vector2(20, 0);
        c.SetNumber("13", false);
        Assert.Null(c.currentCoroutine);
        _world.Step();
        // A call while disabled still writes the new character but moves nothing.
        Assert.Equal(("3", 20f), (c._numbers[4].text, second.anchoredPosition.x));

        c.enabled = true;
        _world.Step(200);
        c.SetNumber("12", false);
        Assert.NotNull(c.currentCoroutine);
        _world.Step();
        Assert.Null(c.currentCoroutine);
        // The value is "12" again, so the position worked out earlier still applies.
        Assert.Equal(placed, second.anchoredPosition.x, 3);
    }

    [Fact]
    public void Rolling_to_a_new_value_every_frame_allocates_nothing_once_warm()
    {
        var rolls = new[] { Make(Mode.Right), Make(Mode.Center), Make(Mode.Left) };
        // The strings are built beforehand so that formatting is not counted. Neighbouring values
        // differ by 7, so the last digit changes and at least one slot rolls every frame.
        var values = Enumerable.Range(0, 40).Select(i => (1000 + i * 7).ToString("N0", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        foreach (var r in rolls) r.SetNumber(values[0], false);
        int frame = 0;
        void Frame()
        {
            string v = values[++frame % values.Length];
            foreach (var r in rolls) r.SetNumber(v, true);
            // A frame of 1/60 s is shorter than the shortest roll of 0.05 s, so each new value
            // arrives while earlier rolls are still running.
            _world.World.RunFrame(1.0 / 60.0);
        }
        // Two passes over the values let one-time allocations happen before the count is taken;
        // three more passes are then measured.
        for (int i = 0; i < 2 * values.Length; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3 * values.Length; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // After 200 frames the index is back at 0, so "1,000" must be shown. It reads correctly in
        // mid-roll because the new text is swapped in when its roll starts.
        Assert.Equal(values[frame % values.Length], Shown(rolls[1]).TrimStart());
        Assert.NotEmpty(rolls[0]._tweenerfadein);
    }
}
