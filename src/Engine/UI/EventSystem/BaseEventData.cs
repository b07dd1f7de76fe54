/*
 * Ties an event to an optional EventSystem and reads the input module and selection through it;
 * without one, both read as null and setting the selection does nothing.
 */
namespace Engine;

public class BaseEventData : AbstractEventData
{
    private readonly EventSystem? _eventSystem;
    public BaseEventData(EventSystem? eventSystem) { _eventSystem = eventSystem; }
    public BaseInputModule? currentInputModule => _eventSystem?.currentInputModule;
    public GameObject? selectedObject
    {
        get => _eventSystem?.currentSelectedGameObject;
        set => _eventSystem?.SetSelectedGameObject(value, this);
    }
}
