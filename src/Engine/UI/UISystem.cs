/*
 * Runs one world's canvases through each frame and finds the graphics under a screen point. The
 * PreRender hook brings sizes, layout and graphics up to date, lets subscribers react, then walks
 * each layer's transform tree and appends vertices and indices to the shared DrawList. The drawing
 * walk and the raycast walk both collect and sort the layers afresh, and both stop at a nested
 * canvas that overrides sorting, since that one is walked as its own layer. The layer list, hit
 * list and depth counters are reused between calls, so the walks must not be nested in one
 * another.
 */
namespace Engine;

/// <summary>
/// The interface toolkit's per-world machinery: keeps the canvases, runs scalers, layout and graphic rebuilds
/// before rendering, and builds the frame's draw list. Installed into a world the first time a canvas is enabled.
/// </summary>
public sealed class UISystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _layers = new();
    private readonly List<Graphic> _fades = new();
    private readonly List<ILayoutWatch> _watches = new();
    /// <summary>
    /// Lower sorting orders come first and are painted first. Equal orders fall back to
    /// registration order, because List.Sort is not stable and ties could otherwise swap places.
    /// </summary>
    private readonly Comparison<Canvas> _layerOrder = (a, b) =>
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a._registrationOrder.CompareTo(b._registrationOrder);
    };
    private int _depth;

    private UISystem(World world)
    {
        _world = world;
        world.AddHook(FramePhase.PreRender, OnPreRender);
    }

    /// <summary>
    /// Installs the system on first use and hands back the stored one afterwards, so the PreRender
    /// hook is not added again. Current only looks and may be null.
    /// </summary>
    public static UISystem For(World world) => world.UI.System ??= new UISystem(world);
    public static UISystem? Current => World.CurrentOrNull?.UI.System;

    /// <summary>The draw list of the last frame (or of the last <see cref="BuildDrawList"/>).</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Builds the draw list in every frame; the headless player and tests may switch it off.</summary>
    public bool BuildEachFrame { get; set; } = true;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void AddFade(Graphic g) { if (!_fades.Contains(g)) _fades.Add(g); }
    internal void AddWatch(ILayoutWatch w) { if (!_watches.Contains(w)) _watches.Add(w); }
    internal void RemoveWatch(ILayoutWatch w) => _watches.Remove(w);

    /// <summary>
    /// Subscribers run after the rebuilds but before the draw list, so what they change can still
    /// show in this frame.
    /// </summary>
    private void OnPreRender()
    {
        UpdateCanvases();
        _world.UI.RaiseWillRenderCanvases();
        if (BuildEachFrame) BuildDrawList();
    }

    /// <summary>Scalers, root sizes, layout and graphic rebuilds, fades.</summary>
    public void UpdateCanvases()
    {
        bool resized = false;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c._destroyed || !c.isActiveAndEnabled) continue;
            foreach (var comp in c.gameObject._components)
                if (comp is CanvasScaler s && !s._destroyed && s.enabled) s.Handle();
            if (c.DriveRootRect()) resized = true;
        }
        // One resized root marks every watch dirty, whichever canvas it belongs to. Walking
        // backwards lets a watch remove itself without another being skipped.
        for (int i = _watches.Count - 1; i >= 0; i--)
        {
            var w = _watches[i];
            if (resized) w.MarkDirty(); else w.CheckChanged();
        }
        // Comes after the watches, so what they mark dirty can be rebuilt in this same pass.
        _world.UI.Rebuilds.PerformUpdate();
        // A false from StepFade ends the fade; going backwards keeps RemoveAt from shifting an
        // entry not yet visited.
        for (int i = _fades.Count - 1; i >= 0; i--)
            if (!_fades[i].StepFade()) _fades.RemoveAt(i);
    }

    private void CollectLayers()
    {
        _layers.Clear();
        foreach (var c in _canvases)
            if (!c._destroyed && c.isActiveAndEnabled && c.IsLayerRoot) _layers.Add(c);
        _layers.Sort(_layerOrder);
    }

    /// <summary>Builds the draw list from the canvases as they stand now.</summary>
    public DrawList BuildDrawList()
    {
        var dl = DrawList;
        dl.Clear();
        dl.Width = Screen.width;
        dl.Height = Screen.height;
        // Numbering runs on across the layers, so a later layer's graphics get higher depths than
        // an earlier one's.
        _depth = 0;
        CollectLayers();
        var renderers = _world.UI.Renderers;
        renderers.Begin();
        foreach (var layer in _layers)
        {
            renderers.DrawBelow(dl, layer.sortingOrder);
            var t = layer.transform;
            // Emit multiplies in the layer's own local matrix, so only the parent's matrix is
            // handed over. Alpha is split the same way: Emit applies the groups on the layer's own
            // object.
            var parentWorld = t.parent == null ? Matrix4x4.identity : t.parent.localToWorldMatrix;
            float alpha = InheritedAlpha(t);
            Emit(t, parentWorld, alpha, false, default, 0, 0, layer);
        }
        renderers.DrawRest(dl);
        dl.camera = _world.UI.MainCamera;
        return dl;
    }

    /// <summary>
    /// Multiplies the enabled groups above the transform, stopping after one that ignores its
    /// parents. With 0.5 on the parent and 0.8 on the grandparent the result is 0.4, or 0.5 if the
    /// parent's group ignores those above it.
    /// </summary>
    private static float InheritedAlpha(Transform t)
    {
        float a = 1f;
        for (var p = t.parent; p != null; p = p.parent)
            foreach (var c in p.gameObject._components)
                if (c is CanvasGroup g && !g._destroyed && g.enabled) { a *= g.alpha; if (g.ignoreParentGroups) return a; }
        return a;
    }

    private static Matrix4x4 LocalMatrix(Transform t) => Matrix4x4.TRS(t.localPosition, t.localRotation, t.localScale);

    /// <summary>
    /// Draws an object, then its children in order, so children land on top of their parent. Alpha,
    /// clip and quad range are passed by value: what this object changes reaches its descendants
    /// but not its siblings.
    /// </summary>
    private void Emit(Transform t, in Matrix4x4 parentWorld, float alpha, bool clipped, Rect clip, int quadStart, int quadCount, Canvas layer)
    {
        var go = t.gameObject;
        if (!go._activeSelf || go._destroyed) return;
        Graphic? graphic = null;
        bool clipsChildren = false;
        bool hideGraphic = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            switch (c)
            {
                case Canvas cv when cv.enabled && !ReferenceEquals(cv, layer) && cv.overrideSorting:
                    return; // drawn as its own layer
                case CanvasGroup g when g.enabled:
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    break;
                // The first enabled graphic on an object is the one drawn; the raycast walk picks
                // by the same rule.
                case Graphic gr when graphic == null && gr.enabled:
                    graphic = gr;
                    break;
                case RectMask2D rm when rm.enabled:
                    clipsChildren = true;
                    break;
                case Mask m when m.enabled:
                    clipsChildren = true;
                    if (!m.showMaskGraphic) hideGraphic = true;
                    break;
            }
        }
        if (alpha <= 0f) return;
        var world = parentWorld * LocalMatrix(t);
        if (graphic != null && !hideGraphic)
        {
            // Only a MaskableGraphic with maskable off escapes the inherited clip. This object's
            // own mask is not in the clip yet, because it applies to the children alone.
            bool useClip = clipped && (graphic is not MaskableGraphic mg || mg.maskable);
            EmitGraphic(graphic, world, alpha, useClip, clip, useClip ? quadStart : 0, useClip ? quadCount : 0, layer);
        }
        if (clipsChildren && t is RectTransform rt)
        {
            var r = ScreenBounds(rt.rect, world);
            clip = clipped ? Rect.Intersect(clip, r) : r;
            clipped = true;
            // A turned mask also clips by its own rectangle; an upright one is its bounds (the scissor's fast path).
            if (ClipQuad.IsTurned(world))
            {
                // Extends the inherited quads and carries the returned start on, so nested turned
                // masks add up.
                quadStart = DrawList.PushClipQuad(quadStart, quadCount, ClipQuad.From(rt.rect, world));
                quadCount++;
            }
        }
        var children = t._children;
        for (int i = 0; i < children.Count; i++) Emit(children[i], world, alpha, clipped, clip, quadStart, quadCount, layer);
    }

    /// <summary>
    /// Axis-aligned box around the four transformed corners. All four are needed because a rotation
    /// or negative scale can make any of them the extreme: a 100 by 100 rectangle centred on its
    /// origin and turned 45 degrees gives about 141 by 141.
    /// </summary>
    internal static Rect ScreenBounds(Rect r, in Matrix4x4 m)
    {
        var a = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0));
        var b = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax, 0));
        var c = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0));
        var d = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin, 0));
        float x0 = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), x1 = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float y0 = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)), y1 = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    private void EmitGraphic(Graphic g, in Matrix4x4 world, float alpha, bool clipped, Rect clip, int quadStart, int quadCount, Canvas layer)
    {
        // Counted before the early exits, so a graphic that is clipped away or has no mesh still
        // takes a depth.
        g._cr.absoluteDepth = _depth++;
        if (clipped && (clip.width <= 0 || clip.height <= 0)) return;
        // Must come before the mesh counts and arrays are read.
        g.PrepareMesh(layer.scaleFactor);
        int vc = g._meshVertCount, ic = g._meshIndexCount;
        if (vc == 0 || ic == 0) return;
        var tint = g._cr._color;
        tint.a *= alpha;
        if (tint.a <= 0f) return;
        var dl = DrawList;
        dl.Use(g.mainTexture, clipped, clip, g._isText, quadStart, quadCount);
        dl.EnsureVertices(vc);
        dl.EnsureIndices(ic);
        // Mesh indices count from zero, so they are shifted by the vertices already in the list:
        // with 8 there, indices 0, 1, 2 become 8, 9, 10.
        int baseIndex = dl._vertexCount;
        // An opaque white tint leaves the colours as they are, so the multiply per vertex can be
        // skipped.
        bool plain = tint.r == 1f && tint.g == 1f && tint.b == 1f && tint.a == 1f;
        var src = g._meshVerts;
        // Fetched only after EnsureVertices, since growing an array means replacing it; the index
        // array below follows the same rule.
        var dst = dl._vertices;
        float m00 = world.m00, m01 = world.m01, m03 = world.m03, m10 = world.m10, m11 = world.m11, m13 = world.m13;
        for (int i = 0; i < vc; i++)
        {
            ref var v = ref src[i];
            var col = v.color;
            if (!plain)
            {
                // Adding 0.5 rounds instead of truncating: 255 at a tint of 0.5 gives 127.5,
                // stored as 128.
                col.r = (byte)(col.r * tint.r + 0.5f);
                col.g = (byte)(col.g * tint.g + 0.5f);
                col.b = (byte)(col.b * tint.b + 0.5f);
                col.a = (byte)(col.a * Mathf.Clamp01(tint.a) + 0.5f);
            }
            dst[dl._vertexCount++] = new DrawVertex
            {
                x = m00 * v.x + m01 * v.y + m03,
                y = m10 * v.x + m11 * v.y + m13,
                u = v.u, v = v.v, color = col,
            };
        }
        var idx = g._meshIndices;
        var di = dl._indices;
        for (int i = 0; i < ic; i++) di[dl._indexCount + i] = baseIndex + idx[i];
        dl._indexCount += ic;
        // Credits the indices to the last command, so no other Use may come between the one above
        // and this line.
        dl._commands[dl._commandCount - 1].indexCount += ic;
    }

    // ---- raycasts ----

    private readonly List<(Graphic g, int depth, Canvas layer)> _hits = new();
    private int _rayDepth;

    /// <summary>Graphics under a screen point, topmost first, on canvases that have a graphic raycaster.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        CollectLayers();
        // Goes from the last painted layer to the first, so the topmost hits come first. Results
        // are appended, and index continues from what the caller's list already holds.
        for (int li = _layers.Count - 1; li >= 0; li--)
        {
            var layer = _layers[li];
            var raycaster = layer.GetComponent<GraphicRaycaster>();
            if (raycaster == null || !raycaster.isActiveAndEnabled) continue;
            _hits.Clear();
            _rayDepth = 0;
            RaycastTree(layer.transform, screenPoint, layer);
            // Depths are unique within a layer, so the order is fully determined.
            _hits.Sort((a, b) => b.depth.CompareTo(a.depth));
            foreach (var (g, depth, _) in _hits)
            {
                // Drops graphics turned away, whose rotated forward axis has a negative z.
                if (raycaster.ignoreReversedGraphics && g.transform.rotation * Vector3.forward is var fw && fw.z < 0) continue;
                results.Add(new RaycastResult
                {
                    gameObject = g.gameObject, module = raycaster, depth = depth, sortingOrder = layer.sortingOrder,
                    screenPosition = screenPoint, worldPosition = new Vector3(screenPoint.x, screenPoint.y, 0), index = results.Count,
                });
            }
        }
    }

    private void RaycastTree(Transform t, Vector2 sp, Canvas layer)
    {
        var go = t.gameObject;
        if (!go._activeSelf || go._destroyed) return;
        foreach (var c in go._components)
        {
            if (c._destroyed) continue;
            if (c is Canvas cv && cv.enabled && !ReferenceEquals(cv, layer) && cv.overrideSorting) return;
            if (c is Graphic g && g.enabled)
            {
                // Numbered before the target and cull tests, so graphics that cannot be hit still
                // hold their place in the order.
                int d = _rayDepth++;
                if (!g.raycastTarget || g.canvasRenderer.cull) break;
                // In local space a turned or scaled graphic needs only a plain rectangle test.
                var local = g.transform.InverseTransformPoint(new Vector3(sp.x, sp.y, 0));
                var r = g.rectTransform.rect;
                var pad = g.raycastPadding;
                // Positive padding shrinks the hit area, in the order left, bottom, right, top: a
                // width of 0 to 100 with x = 10 and z = 20 leaves 10 to 80.
                r = Rect.MinMaxRect(r.xMin + pad.x, r.yMin + pad.y, r.xMax - pad.z, r.yMax - pad.w);
                if (local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax && g.Raycast(sp, null))
                    _hits.Add((g, d, layer));
                // Leaves the component loop only; the children are still visited.
                break;
            }
        }
        foreach (var child in t._children) RaycastTree(child, sp, layer);
    }
}
