namespace Engine;

/// <summary>Base of components that rewrite the mesh of the graphic on the same object.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    private Graphic? _graphic;
    protected Graphic? graphic => _graphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() { base.OnEnable(); graphic?.SetVerticesDirty(); }
    protected internal override void OnDisable() { graphic?.SetVerticesDirty(); base.OnDisable(); }
    protected override void OnDidApplyAnimationProperties() => graphic?.SetVerticesDirty();

    public abstract void ModifyMesh(VertexHelper vh);
}
