/*
 * Poses a banner once, in Start, by evaluating nine curves at the screen's width divided by its
 * height and writing the results as position, rotation and scale.
 */
using Engine;

/// <summary>Places a lobby banner by the screen's shape (width over height), from authored curves.</summary>
public sealed class BannerScrollViewAdapter : MonoBehaviour
{
    public RectTransform? bannerRT;
    public AnimationCurve curveAnchoredPositionX = new();
    public AnimationCurve curveAnchoredPositionY = new();
    public AnimationCurve curveAnchoredPositionZ = new();
    public AnimationCurve curveEulerAngleX = new();
    public AnimationCurve curveEulerAngleY = new();
    public AnimationCurve curveEulerAngleZ = new();
    public AnimationCurve curveLocalScaleX = new();
    public AnimationCurve curveLocalScaleY = new();
    public AnimationCurve curveLocalScaleZ = new();

    protected override void Start()
    {
        // A height of 0 would make the ratio meaningless, so the banner keeps its authored pose.
        if (bannerRT == null || Screen.height <= 0) return;
        // The cast forces a fractional division: 1920 by 1080 gives about 1.78, where whole
        // numbers would give 1.
        float a = (float)Screen.width / Screen.height;
        bannerRT.anchoredPosition3D = new Vector3(curveAnchoredPositionX.Evaluate(a), curveAnchoredPositionY.Evaluate(a), curveAnchoredPositionZ.Evaluate(a));
        bannerRT.eulerAngles = new Vector3(curveEulerAngleX.Evaluate(a), curveEulerAngleY.Evaluate(a), curveEulerAngleZ.Evaluate(a));
        bannerRT.localScale = new Vector3(curveLocalScaleX.Evaluate(a), curveLocalScaleY.Evaluate(a), curveLocalScaleZ.Evaluate(a));
    }
}
