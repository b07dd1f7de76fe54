/*
 * Checks three small layout components in a bare World: culling against a target rectangle,
 * copying a target's world position, and spreading the characters of a text mesh. The first two do
 * their work during a frame, so those tests set the fields, call Frame and then read the transform
 * or canvas. TextSpacing is called directly with a hand-built VertexHelper and needs no frame.
 */
using Engine;

namespace Host.Tests.Presentation.Adaptation;

public sealed class LayoutHelperTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { Clock = new ManualClock(), PreferencesPath = "" });
    private readonly RectTransform _root;

    public LayoutHelperTests()
    {
        _root = (RectTransform)new GameObject("Root", typeof(RectTransform)).transform;
        _root.sizeDelta = new Vector2(1280, 720);
        _root.gameObject.AddComponent<Canvas>(); // a culled element's own canvas is nested, not a root sized to the screen
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Runs one frame of a thirtieth of a second; culling and anchoring results are valid only
    /// after it.
    /// </summary>
    private void Frame() => _world.RunFrame(1.0 / 30);

    [Theory]
    // Target 200×200 at the origin covers -100..100; the element is 50 wide.
    [InlineData(OutSideRectTransform.CullType.ScaleXToZero, 0f, true)]
    [InlineData(OutSideRectTransform.CullType.ScaleXToZero, 124f, true)]
    [InlineData(OutSideRectTransform.CullType.ScaleXToZero, 125f, false)] // only touching
    [InlineData(OutSideRectTransform.CullType.ScaleYToZero, 400f, false)]
    [InlineData(OutSideRectTransform.CullType.DisableCanvas, 0f, true)]
    [InlineData(OutSideRectTransform.CullType.DisableCanvas, 400f, false)]
    public void An_element_is_culled_only_while_it_does_not_overlap_the_target(OutSideRectTransform.CullType type, float x, bool shown)
    {
        // With centres aligned on y, overlap ends at 100 + 25 = 125. At x = 124 the element spans
        // 99 to 149 and still overlaps by one unit; at 125 it spans 100 to 150 and merely touches,
        // which counts as outside.
        var target = UIBuilder.CreateRect("Target", _root, Vector2.zero, new Vector2(200, 200));
        var element = UIBuilder.CreateRect("Element", _root, new Vector2(x, 0), new Vector2(50, 50));
        // The test adds no Canvas to the element, yet the DisableCanvas cases read one from it, so
        // that mode relies on the component to provide it.
        var cull = element.gameObject.AddComponent<OutSideRectTransform>();
        cull.tagetRect = target;
        cull._CullType = type;
        Frame();
        // Canvas culling is judged by the enabled flag. The scale modes collapse one axis to 0 and
        // must leave the other two at 1.
        if (type == OutSideRectTransform.CullType.DisableCanvas)
            Assert.Equal(shown, element.GetComponent<Canvas>()!.enabled);
        else
            Assert.Equal(shown ? Vector3.one : type == OutSideRectTransform.CullType.ScaleXToZero ? new Vector3(0, 1, 1) : new Vector3(1, 0, 1), element.localScale);

        // Moving back inside shows it again.
        element.anchoredPosition = Vector2.zero;
        Frame();
        if (type == OutSideRectTransform.CullType.DisableCanvas) Assert.True(element.GetComponent<Canvas>()!.enabled);
        else Assert.Equal(Vector3.one, element.localScale);
    }

    /// <summary>
    /// The expected x and y come from the target (30, 40) where the flag is set and from the
    /// element's own (10, 5) where it is not. Depth is never copied: z stays 2 although the target
    /// has 7.
    /// </summary>
    [Theory]
    [InlineData(true, false, 30f, 5f)]
    [InlineData(false, true, 10f, 40f)]
    [InlineData(true, true, 30f, 40f)]
    [InlineData(false, false, 10f, 5f)]
    public void An_anchored_element_takes_the_targets_world_coordinates_it_is_told_to(bool x, bool y, float ex, float ey)
    {
        var target = new GameObject("Target").transform;
        target.position = new Vector3(30, 40, 7);
        var own = new GameObject("Own").transform;
        own.position = new Vector3(10, 5, 2);
        var anchor = own.gameObject.AddComponent<AnchorPosition>();
        anchor.targetTrans = target;
        anchor.anchorX = x;
        anchor.anchorY = y;
        Frame();
        Assert.Equal(new Vector3(ex, ey, 2), own.position);
    }

    /// <summary>
    /// Character c moves by c times the spacing of 2, so the three quads shift by 0, 2 and 4.
    /// </summary>
    [Fact]
    public void Text_spacing_moves_each_character_one_more_spacing_than_the_one_before()
    {
        var go = new GameObject("Text", typeof(RectTransform));
        var spacing = go.AddComponent<TextSpacing>();
        spacing._textSpacing = 2f;
        using var vh = new VertexHelper();
        for (int c = 0; c < 3; c++) // "abc": one 10-wide quad per character
        {
            float left = c * 10;
            vh.AddUIVertexQuad(new[]
            {
                new UIVertex { position = new Vector3(left, 0, 0) }, new UIVertex { position = new Vector3(left, 10, 0) },
                new UIVertex { position = new Vector3(left + 10, 10, 0) }, new UIVertex { position = new Vector3(left + 10, 0, 0) },
            });
        }
        spacing.ModifyMesh(vh);
        var v = new UIVertex();
        for (int c = 0; c < 3; c++)
            for (int k = 0; k < 4; k++)
            {
                // Quads are stored four vertices apiece in the order added, so 4 * c + k is corner
                // k of character c. Corners 2 and 3 form the right edge: for c = 2, k = 2 the
                // expected x is 20 + 10 + 4 = 34.
                vh.PopulateUIVertex(ref v, 4 * c + k);
                float expected = c * 10 + (k >= 2 ? 10 : 0) + 2 * c;
                Assert.Equal(expected, v.position.x);
            }
    }

    /// <summary>
    /// The first character is never shifted, so a lone quad must keep its right edge at x = 1.
    /// </summary>
    [Fact]
    public void Text_spacing_leaves_a_single_character_alone()
    {
        var spacing = new GameObject("Text", typeof(RectTransform)).AddComponent<TextSpacing>();
        using var vh = new VertexHelper();
        var quad = new[] { new UIVertex(), new UIVertex { position = new Vector3(0, 1, 0) }, new UIVertex { position = new Vector3(1, 1, 0) }, new UIVertex { position = new Vector3(1, 0, 0) } };
        vh.AddUIVertexQuad(quad);
        spacing.ModifyMesh(vh);
        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, 2);
        Assert.Equal(1f, v.position.x);
    }
}
