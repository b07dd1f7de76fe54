/*
 * Checks two small effect helpers: one plays open and close clips and reports when closing is
 * done, the other writes a number into a text below it. The close callback has two paths, after
 * the close clip has run to its end or at once when there is no clip, and both tests count its
 * calls to show that it fires exactly once.
 */
using Engine;
using TestSupport;
using Tavro;

namespace Host.Tests.Presentation.Effects;

public sealed class OpenCloseAnimationTests : IDisposable
{
    private readonly TestWorld _w = new("open-close");

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_close_callback_fires_once_the_close_clip_has_ended()
    {
        var go = new GameObject("Panel");
        var player = go.AddComponent<Engine.Animation>();
        var c = go.AddComponent<OpenCloseAnimation>();
        c.openAnimation = new AnimationClip { name = "open", length = 0.2f };
        c.closeAnimation = new AnimationClip { name = "close", length = 0.3f };
        int closed = 0;
        c.OnCloseCompleted = () => closed++;

        c.PlayOpenAnimation();
        Assert.True(player.IsPlaying("open"));
        // No step is taken after the open call, so the close request arrives while the open clip
        // is still playing.
        c.PlayCloseAnimation();
        Assert.True(c.playingClose);
        Assert.Contains("PlayCloseAnimation close", _w.Log.Messages);
        // The callback needs time to pass; 60 steps of 0.05 s give a limit of 3 s for a 0.3 s
        // clip.
        Assert.True(_w.StepUntil(() => closed > 0, 60, 0.05));
        Assert.False(c.playingClose);
        // A further 0.25 s shows that the finished close does not report again.
        _w.Step(5, 0.05);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Without_a_close_clip_the_callback_fires_at_once()
    {
        var c = new GameObject("Panel").AddComponent<OpenCloseAnimation>();
        int closed = 0;
        c.OnCloseCompleted = () => closed++;
        c.PlayOpenAnimation();   // nothing to play, nothing happens
        c.PlayCloseAnimation();
        // No step has run, so the callback was made inside PlayCloseAnimation itself.
        Assert.Equal(1, closed);
        Assert.False(c.playingClose);
    }

    [Fact]
    public void Reset_number_sets_the_first_text_below_it()
    {
        var root = new GameObject("Effect");
        var child = new GameObject("Label");
        child.transform.SetParent(root.transform, false);
        var text = child.AddComponent<Text>();
        var r = root.AddComponent<ResetNumber>();
        r.ResetNumberText("12,500");
        Assert.Equal("12,500", text.text);
    }
}
