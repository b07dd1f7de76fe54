using Engine.Scripting;

/// <summary>Sends each release of the back key (Escape) to the script host.</summary>
public class InputEventHelp : MonoSingleton<InputEventHelp>
{
    /// <summary>
    /// True in the frame the back key was released. The engine has no keyboard state yet; this becomes
    /// <c>() => Input.GetKeyUp(KeyCode.Escape)</c> once it has.
    /// </summary>
    [ScriptHidden]
    public static Func<bool> BackKeyReleased { get; set; } = () => false;

    protected override void Update()
    {
        if (BackKeyReleased()) XLuaManager.Instance.OnClickEscape();
    }
}
