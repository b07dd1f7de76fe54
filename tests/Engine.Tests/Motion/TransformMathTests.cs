/*
 * Checks the transform hierarchy: conversion between local and world space, reparenting, rectangle
 * layout and rotations. Each test builds small object trees in the world held by the fixture and
 * compares the results with values worked out by hand. Near does most of the vector comparisons,
 * with a tolerance for float error.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Motion;

public sealed class TransformMathTests : IDisposable
{
    private readonly TestWorld _w = new("xform");

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Compares by the length of the difference, so the error of the three axes together must stay
    /// below eps.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True((expected - actual).magnitude < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_points_go_through_rotation_and_scale_both_ways()
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(10, 0, 0);
        p.localEulerAngles = new Vector3(0, 0, 90);
        p.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").transform;
        c.SetParent(p, false);
        c.localPosition = new Vector3(1, 0, 0);
        // Scale, then rotation, then translation: (1, 0, 0) becomes (2, 0, 0), turns to (0, 2, 0),
        // and moves to (10, 2, 0).
        Near(new Vector3(10, 2, 0), c.position);
        Near(new Vector3(1, 0, 0), p.InverseTransformPoint(c.position));
        // The inverse undoes the steps backwards: (9, 0, 0) less the position is (-1, 0, 0),
        // turned back it is (0, 1, 0), and halved it is (0, 0.5, 0).
        Near(new Vector3(0, 0.5f, 0), p.InverseTransformPoint(new Vector3(9, 0, 0)));
        Near(new Vector3(0, 0, 90), c.eulerAngles);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_only_when_asked()
    {
        var a = new GameObject("a").transform;
        a.position = new Vector3(5, 5, 0);
        a.localScale = new Vector3(2, 2, 1);
        var c = new GameObject("c").transform;
        c.position = new Vector3(7, 5, 0);
        c.SetParent(a, true);
        Near(new Vector3(7, 5, 0), c.position);
        // Keeping the world pose recomputes the local one: (7 - 5) / 2 = 1, and a scale of 1 under
        // a parent scale of 2 becomes 0.5.
        Near(new Vector3(1, 0, 0), c.localPosition);
        Near(new Vector3(0.5f, 0.5f, 1), c.localScale);

        var d = new GameObject("d").transform;
        d.position = new Vector3(1, 0, 0);
        d.SetParent(a, false);
        Near(new Vector3(1, 0, 0), d.localPosition);
        // Here the local position is kept and the world one changes: 5 + 2 × 1 = 7.
        Near(new Vector3(7, 5, 0), d.position);

        d.SetAsFirstSibling();
        Assert.Equal(new[] { "d", "c" }, new[] { a.GetChild(0).name, a.GetChild(1).name });
    }

    [Fact]
    public void Rect_world_corners_follow_pivot_anchors_and_parent_size()
    {
        var parentGo = new GameObject("parent", typeof(RectTransform));
        var parent = (RectTransform)parentGo.transform;
        parent.sizeDelta = new Vector2(200, 100);
        parent.position = new Vector3(100, 50, 0);
        var childGo = new GameObject("child", typeof(RectTransform));
        var child = (RectTransform)childGo.transform;
        child.SetParent(parent, false);
        child.anchorMin = new Vector2(1, 1);
        child.anchorMax = new Vector2(1, 1);
        child.pivot = new Vector2(1, 1);
        child.sizeDelta = new Vector2(20, 10);
        child.anchoredPosition = Vector2.zero;
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // The parent's rectangle runs from (0, 0) to (200, 100). The child's pivot sits on its top
        // right corner, so its lower left corner is (200 - 20, 100 - 10). Index 0 is the lower
        // left corner and index 2 the upper right.
        Near(new Vector3(180, 90, 0), corners[0]);
        Near(new Vector3(200, 100, 0), corners[2]);

        parent.sizeDelta = new Vector2(400, 100); // the anchored child moves with the parent's right edge
        child.GetWorldCorners(corners);
        // The parent grows evenly about its centre at x = 100, so its right edge goes to 100 + 200
        // = 300.
        Near(new Vector3(300, 100, 0), corners[2]);
    }

    [Fact]
    public void Rotating_about_a_local_axis_and_from_to_rotations_turn_as_expected()
    {
        var t = new GameObject("t").transform;
        t.localEulerAngles = new Vector3(0, 90, 0);
        t.Rotate(Vector3.right, 90); // about the turned x axis: up goes to local z, which the yaw points at world x
        Near(new Vector3(1, 0, 0), t.up);
        // Turning about its own x axis leaves that axis where the yaw had put it.
        Near(new Vector3(0, 0, -1), t.right);

        // The last two pairs are the special cases: opposite vectors have a zero cross product and
        // so give no axis, and parallel vectors of different length must give no turn.
        foreach (var (from, to) in new[] { (Vector3.right, Vector3.up), (new Vector3(1, 1, 0), Vector3.forward), (Vector3.up, Vector3.down), (Vector3.right, Vector3.right * 3) })
            Near(to.normalized, Quaternion.FromToRotation(from, to) * from.normalized);
    }

    [Fact]
    public void Euler_read_back_lies_in_zero_to_360_and_assigned_rotations_are_normalised()
    {
        var t = new GameObject("t").transform;
        t.localEulerAngles = new Vector3(-30, -90, 370);
        var e = t.localEulerAngles;
        Assert.All(new[] { e.x, e.y, e.z }, a => Assert.InRange(a, 0f, 360f - 1e-4f));
        // Each angle wraps by 360: -30 to 330, -90 to 270 and 370 to 10. The wider tolerance
        // allows for the trip through a quaternion.
        Near(new Vector3(330, 270, 10), e, 1e-2f);

        t.localRotation = new Quaternion(0, 0, 2, 2);
        var q = t.localRotation;
        Assert.Equal(1f, q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w, 5);
        // A zero quaternion has no length to divide by, so the identity takes its place.
        t.localRotation = new Quaternion(0, 0, 0, 0);
        Assert.Equal(Quaternion.identity, t.localRotation);
    }
}
