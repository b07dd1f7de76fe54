using System.Collections;
using Engine;

/// <summary>Waits on one value (a step routine runs to its end, anything else is an engine wait), then calls back.</summary>
public class CoroutineRunner : MonoBehaviour
{
    public void YieldAndCallback(object? toYield, Action? callback) => StartCoroutine(Run(toYield, callback));

    private static IEnumerator Run(object? toYield, Action? callback)
    {
        yield return toYield;
        callback?.Invoke();
    }
}
