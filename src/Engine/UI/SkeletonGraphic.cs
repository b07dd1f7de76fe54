namespace Engine;

/// <summary>
/// The skeletal-animation runtime's interface graphic, as far as the host drives it: a maskable graphic with a
/// colour. Bones, skins and animation state come with the runtime itself.
/// </summary>
public class SkeletonGraphic : MaskableGraphic
{
}
