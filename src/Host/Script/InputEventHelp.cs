using Engine.Scripting;

/// <summary>Sends each release of the back key (Escape) to the script host.</summary>
public class InputEventHelp : MonoSingleton<InputEventHelp>
{
    /// <summary>True in the frame the back key was released; tests may replace it.</summary>
    [ScriptHidden]
    public static Func<bool> BackKeyReleased { get; set; } = EscapeReleased;

    internal static bool EscapeReleased() => Engine.Input.GetKeyUp(Engine.KeyCode.Escape);

    protected override void Update()
    {
        if (BackKeyReleased()) XLuaManager.Instance.OnClickEscape();
    }
}
