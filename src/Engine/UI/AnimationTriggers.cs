/*
 * Holds one replaceable trigger name for each of five widget states, preset to the state's own
 * name.
 */
namespace Engine;

[Serializable]
public class AnimationTriggers
{
    public string normalTrigger { get; set; } = "Normal";
    public string highlightedTrigger { get; set; } = "Highlighted";
    public string pressedTrigger { get; set; } = "Pressed";
    public string selectedTrigger { get; set; } = "Selected";
    public string disabledTrigger { get; set; } = "Disabled";
}
