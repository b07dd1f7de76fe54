using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// Records a physics object's anchored position at every fixed step and the obstacles it touches, gives the record
/// as JSON, and replays a record step by step. Recording and replay share one step counter that only a new
/// component starts from zero, so a replay runs on a fresh component.
/// </summary>
public class RecordPosition : MonoBehaviour
{
    public const string ObstacleTag = "PinBall_Obstacle";

    /// <summary>Largest record text read (a pinball run is a few thousand steps).</summary>
    public const int MaxRecordChars = 8 * 1024 * 1024;

    /// <summary>The record's file format: step numbers (from 1) to positions and to touched obstacle names.</summary>
    public sealed class RecordData
    {
        public Dictionary<int, Vector2> posDic = new();
        public Dictionary<int, string> colliderEnterDic = new();

        /// <summary>
        /// Keys are decimal step numbers, vectors {"x":..,"y":..}; numbers are the shortest invariant text that
        /// reads back to the same float (12.5, -3, 0.1).
        /// </summary>
        public string ToJson()
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, JsonText.WriterOptions))
            {
                w.WriteStartObject();
                w.WriteStartObject("posDic");
                foreach (var key in posDic.Keys.Order())
                {
                    var p = posDic[key];
                    w.WriteStartObject(key.ToString(CultureInfo.InvariantCulture));
                    w.WriteNumber("x", p.x);
                    w.WriteNumber("y", p.y);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteStartObject("colliderEnterDic");
                foreach (var key in colliderEnterDic.Keys.Order())
                    w.WriteString(key.ToString(CultureInfo.InvariantCulture), JsonText.Sanitize(colliderEnterDic[key]));
                w.WriteEndObject();
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.ToArray());
        }

        /// <summary>Reads a record; anything that is not one throws <see cref="FormatException"/>.</summary>
        public static RecordData FromJson(string json)
        {
            if (json.Length > MaxRecordChars) throw new FormatException("record text too long: " + json.Length + " characters");
            var data = new RecordData();
            try
            {
                using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a record is a JSON object");
                if (root.TryGetProperty("posDic", out var pos))
                {
                    foreach (var m in Members(pos, "posDic"))
                    {
                        var v = m.Value;
                        if (v.ValueKind != JsonValueKind.Object
                            || !v.TryGetProperty("x", out var x) || !v.TryGetProperty("y", out var y)
                            || x.ValueKind != JsonValueKind.Number || y.ValueKind != JsonValueKind.Number)
                            throw new FormatException("posDic entry " + m.Name + " is not a vector with x and y");
                        data.posDic[Step(m.Name)] = new Vector2(x.GetSingle(), y.GetSingle());
                    }
                }
                if (root.TryGetProperty("colliderEnterDic", out var hits))
                {
                    foreach (var m in Members(hits, "colliderEnterDic"))
                    {
                        if (m.Value.ValueKind != JsonValueKind.String) throw new FormatException("colliderEnterDic entry " + m.Name + " is not a text");
                        data.colliderEnterDic[Step(m.Name)] = m.Value.GetString()!;
                    }
                }
            }
            catch (JsonException e) { throw new FormatException("record is not valid JSON: " + e.Message, e); }
            return data;
        }

        private static JsonElement.ObjectEnumerator Members(JsonElement e, string name) =>
            e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new FormatException(name + " is not an object");

        private static int Step(string key) =>
            int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : throw new FormatException("step key " + key + " is not a number");
    }

    public bool record;
    public bool simulate;
    public RecordData recordData = new();
    public int index;
    public RectTransform? rectTransform;
    public Action<int>? onFinish;
    public Action<string>? onColliderEnter;

    protected override void Awake()
    {
        rectTransform = GetComponent<RectTransform>();
        index = 0;
        record = simulate = false;
    }

    private Vector2 Anchored
    {
        get
        {
            if (rectTransform != null) return rectTransform.anchoredPosition;
            var p = transform.localPosition;
            return new Vector2(p.x, p.y);
        }
        set
        {
            if (rectTransform != null) rectTransform.anchoredPosition = value;
            else transform.localPosition = new Vector3(value.x, value.y, transform.localPosition.z);
        }
    }

    protected override void FixedUpdate()
    {
        if (record)
        {
            index += 1;
            recordData.posDic[index] = Anchored;
            return;
        }
        if (!simulate) return;
        index += 1;
        if (onColliderEnter != null && recordData.colliderEnterDic.TryGetValue(index, out var name)) onColliderEnter(name);
        // Up to and including the last recorded step, so the object ends where the record ends.
        if (index <= recordData.posDic.Count && recordData.posDic.TryGetValue(index, out var pos))
        {
            Anchored = pos;
            return;
        }
        simulate = false;
        onFinish?.Invoke(0);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!record || !collision.gameObject.CompareTag(ObstacleTag)) return;
        recordData.colliderEnterDic.TryAdd(index, collision.gameObject.name);
    }

    public void OnPlayMoveFinish(Action<int>? callback) => onFinish = callback;
    public void OnPlayColliderEnter(Action<string>? callback) => onColliderEnter = callback;

    /// <summary>Reads a record file (through the application's own folders only); a failure keeps the old record.</summary>
    public void SetPath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        string? text = GameUtility.SafeReadAllText(path)
            ?? throw new IOException("cannot read the record " + Path.GetFileName(path) + ": " + (GameUtility.GetLastError(true) ?? "no such file"));
        recordData = RecordData.FromJson(text);
    }

    public void SetPathJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        recordData = RecordData.FromJson(json);
    }

    public void StartRecord() => record = true;
    public void StartSimulate() => simulate = true;
    public void StopRecord() => record = simulate = false;
    public void StopSimulate() => record = simulate = false;

    public string GetResultString() => recordData.ToJson();
}
