namespace Engine;

/// <summary>Hooks that other engine pieces run at fixed points of every frame.</summary>
public enum FramePhase
{
    /// <summary>Before any behaviour runs: window events and input.</summary>
    Input,
    /// <summary>After Update and the step routines, before LateUpdate.</summary>
    AfterUpdate,
    /// <summary>After LateUpdate and the fixed steps: layout, canvases and the draw list.</summary>
    PreRender,
    /// <summary>After the end-of-frame routines, before destruction.</summary>
    EndOfFrame,
}
