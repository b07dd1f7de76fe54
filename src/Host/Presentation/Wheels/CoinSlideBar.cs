using System.Collections;
using Engine;

namespace RiruRovoDirora;

/// <summary>
/// Fills the slider on its own object one unit per flying coin. <see cref="SetValue"/> queues counted coins;
/// <see cref="PlayFlyEffect"/> queues effect coins that fly the same way and add nothing. Both spawn routines run
/// on real time since start-up and share one last-spawn stamp. Main thread only.
/// </summary>
public class CoinSlideBar : MonoBehaviour
{
    public GameObject? effectPrefab;
    /// <summary>Parent of the coins; its rectangle's width is the bar length.</summary>
    public GameObject? effectAttachPoint;
    public float moveDuration = 0.5f;
    public float interval = 0.1f;
    public float intervalFlyEffect = 0.1f;
    public Slider? slider;
    public float targetValue;
    public int pending;
    public int pendingFly;
    public float lastFlyTimeStamp;
    /// <summary>Coins of either kind in flight; they push later targets along the bar.</summary>
    public float flying;
    public List<GameObject> instanceList = new();
    [NonSerialized] public Coroutine? UpdateCoroutine;
    [NonSerialized] public Coroutine? UpdateEffectCoroutine;

    protected override void Awake() => slider = GetComponent<Slider>();

    protected override void OnEnable() => ResetValue();

    protected override void OnDisable()
    {
        StopRoutines();
    }

    public void SetValue(float value)
    {
        var bar = Bar;
        if (value - targetValue < 1f) return;
        if (bar.value >= bar.maxValue) return;
        if (value > bar.maxValue)
        {
            bar.value = bar.maxValue;
            pending = 0;
            DropFlyingCoins();
            return;
        }
        pending += Mathf.RoundToInt(value - targetValue);
        targetValue = value;
    }

    public void SetNormalizeValue(float v) => SetValue(v * Bar.maxValue);

    public void PlayFlyEffect(int count, float interval)
    {
        intervalFlyEffect = interval;
        pendingFly = count;
    }

    public void SetPending(int count) => pendingFly = count;

    public int GetPending() => pendingFly;

    public void ResetValue()
    {
        // A script may call this while enabled: routines started before must not outlive their handles.
        StopRoutines();
        Bar.value = 0f;
        targetValue = 0f;
        pending = 0;
        pendingFly = 0;
        lastFlyTimeStamp = 0f;
        flying = 0f;
        UpdateCoroutine = StartCoroutine(UpdateCoins());
        UpdateEffectCoroutine = StartCoroutine(UpdateCoinsEffect());
    }

    public void testValue() => SetValue(targetValue + 5f);

    private Slider Bar => slider ?? throw new InvalidOperationException("CoinSlideBar needs a Slider on its own object");

    private void StopRoutines()
    {
        StopCoroutine(UpdateCoroutine);
        StopCoroutine(UpdateEffectCoroutine);
        UpdateCoroutine = null;
        UpdateEffectCoroutine = null;
    }

    private IEnumerator UpdateCoins()
    {
        while (true)
        {
            if (pending > 0 && Time.realtimeSinceStartup - lastFlyTimeStamp >= interval) Spawn(counted: true);
            yield return null;
        }
    }

    private IEnumerator UpdateCoinsEffect()
    {
        while (true)
        {
            if (pendingFly > 0 && Time.realtimeSinceStartup - lastFlyTimeStamp >= intervalFlyEffect) Spawn(counted: false);
            yield return null;
        }
    }

    private void Spawn(bool counted)
    {
        var bar = Bar;
        var parent = effectAttachPoint!.transform;
        float length = parent is RectTransform rt ? rt.rect.width : 0f;
        var coin = Instantiate(effectPrefab!, parent);
        coin.SetActive(true);
        coin.transform.SetAsFirstSibling();
        coin.transform.localPosition = new Vector3(length, 0f, 0f);
        float x = ((bar.value + flying + 1f) / bar.maxValue - 0.5f) * length;
        coin.transform.DOLocalMoveX(x, moveDuration).OnComplete(() => Arrive(coin, counted));
        instanceList.Add(coin);
        lastFlyTimeStamp = Time.realtimeSinceStartup;
        flying += 1f;
        if (counted) pending--; else pendingFly--;
    }

    private void Arrive(GameObject coin, bool counted)
    {
        if (counted && slider != null) slider.value += 1f;
        flying -= 1f;
        Destroy(coin);
        instanceList.Remove(coin);
    }

    // A full bar ends every flight at once: the coins' tweens die with them and they no longer count as
    // flying, so coins spawned later still aim at the bar's real end.
    private void DropFlyingCoins()
    {
        foreach (var coin in instanceList)
        {
            if (coin == null) continue;
            coin.transform.DOKill();
            Destroy(coin);
        }
        flying = MathF.Max(0f, flying - instanceList.Count);
        instanceList.Clear();
    }
}
