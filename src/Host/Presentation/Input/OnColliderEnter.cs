using Engine;

namespace Tavro;

/// <summary>Plays a named audio item on every 2D collision of its object (a pinball obstacle's knock).</summary>
public class OnColliderEnter : MonoBehaviour
{
    public string audioItem = "";

    protected override void OnCollisionEnter2D(Collision2D collision) => AudioManager.Instance.Play(audioItem);
}
