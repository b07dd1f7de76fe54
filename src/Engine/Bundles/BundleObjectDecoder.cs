/*
 * Loads an object in two steps that both switch on the record's kind: Decode picks the form of the
 * intermediate data, and Materialize casts it back by the same kind. Kinds written as JSON pass as
 * a JsonDocument to FromJson, which hands templates to ObjectTreeBuilder and fills controllers and
 * configuration objects through JsonValues. Scenes take their own path, as BuildScene parses the
 * bytes itself and builds into a given scene. Objects made along the way are collected in the
 * caller's list, a texture ahead of its sprites.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Turns one bundle object into engine objects, by kind: text, texture with its sprites, audio, font, shader,
/// animation clip, animator controller, manifest, configuration object, template and scene. A load runs in two
/// halves: <see cref="Decode"/> (bytes to decoded data, safe on any thread) and <see cref="Materialize"/> (decoded
/// data to engine objects, main thread). References to assets resolve through the owning bundle.
/// </summary>
internal sealed class BundleObjectDecoder
{
    /// <summary>
    /// BundleWriter checks content files with the same leniency; stricter options here would reject
    /// files that it packed.
    /// </summary>
    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly AssetBundle _bundle;
    private readonly IReferenceResolver _assets;

    public BundleObjectDecoder(AssetBundle bundle)
    {
        _bundle = bundle;
        _assets = new AssetRefs(bundle);
    }

    /// <summary>
    /// Carries the pixels from Decode to Materialize, where the Texture2D itself is made.
    /// </summary>
    private sealed record DecodedTexture(int Width, int Height, byte[] Pixels);

    // Where a message about an object points: "bundle:Assets/AssetsPackage/...".
    private string Where(AssetBundle.Record r) => _bundle.name + ":" + r.Info.Path;

    /// <summary>The thread-safe half of a load: bytes to decoded data (no engine objects yet); none when they do not decode.</summary>
    public object? Decode(AssetBundle.Record r, byte[] bytes)
    {
        // The result's type is a contract with Materialize: DecodedTexture, AudioClip,
        // JsonDocument or the raw byte array, by kind. A kind moved in one switch must move in the
        // other, or the cast there throws.
        switch (r.Info.Type)
        {
            case BundleObjectTypes.Texture:
                if (!Texture2D.TryDecode(bytes, out int w, out int h, out var px, out string why))
                {
                    Debug.LogError($"[Bundle] {_bundle.name}: {r.Info.Path}: {why}");
                    return null;
                }
                return new DecodedTexture(w, h, px);
            case BundleObjectTypes.Audio:
                // The clip is complete at this point, so Materialize only casts it and adds it to
                // the list.
                var clip = AudioClip.FromBytes(r.Stem, bytes);
                if (clip == null) Debug.LogError($"[Bundle] {_bundle.name}: {r.Info.Path} is not a WAV or Ogg Vorbis stream");
                return clip;
            case BundleObjectTypes.Template:
            case BundleObjectTypes.Config:
            case BundleObjectTypes.Animation:
            case BundleObjectTypes.Animator:
            case BundleObjectTypes.Manifest:
                // Broken JSON leaves here as a JsonException, not as null. The document reads from
                // the given array without copying it, so the bytes must stay unchanged until
                // Materialize disposes the document.
                return JsonDocument.Parse(bytes, s_json);
            default:
                // Text, fonts, shaders, scenes and unknown kinds stay raw bytes.
                return bytes;
        }
    }

    /// <summary>The main-thread half: decoded data to engine objects, each added to <paramref name="all"/>; returns the main one.</summary>
    public EngineObject? Materialize(AssetBundle.Record r, object decoded, List<EngineObject> all)
    {
        EngineObject? main;
        string where = Where(r);
        switch (r.Info.Type)
        {
            case BundleObjectTypes.Texture:
                var d = (DecodedTexture)decoded;
                var tex = Texture2D.FromDecoded(r.Stem, d.Width, d.Height, d.Pixels);
                main = tex;
                all.Add(tex);
                AddSprites(tex, r.Info.Import, all, where);
                break;
            case BundleObjectTypes.Audio:
                main = (AudioClip)decoded;
                all.Add(main);
                break;
            case BundleObjectTypes.Font:
                var fb = (byte[])decoded;
                // Only a warning: the font is still made from these bytes.
                if (!Font.LooksLikeFontFile(fb)) Debug.LogWarning($"[Bundle] {where}: not a TrueType or OpenType file");
                // A font is dynamic unless its import settings hold a literal false; missing
                // settings, 0 or the string "false" all leave it dynamic.
                bool dynamic = !(r.Info.Import is { ValueKind: JsonValueKind.Object } fi && fi.TryGetProperty("dynamic", out var dv) && dv.ValueKind == JsonValueKind.False);
                main = new Font(r.Stem, fb) { dynamic = dynamic };
                all.Add(main);
                break;
            case BundleObjectTypes.Shader:
                var src = TextAsset.DecodeUtf8((byte[])decoded);
                main = new Shader(Shader.NameFromSource(src, r.Stem), src);
                all.Add(main);
                break;
            case BundleObjectTypes.Template:
            case BundleObjectTypes.Config:
            case BundleObjectTypes.Animation:
            case BundleObjectTypes.Animator:
            case BundleObjectTypes.Manifest:
                // The document is gone once this statement ends, so nothing built from it may keep
                // one of its elements unless cloned.
                using (var doc = (JsonDocument)decoded) main = FromJson(r, doc.RootElement, where);
                // The file's stem replaces any name set while building, such as the one
                // AssetBundleManifest's constructor gives. A configuration of unknown type comes
                // back null and adds nothing to the list.
                if (main != null) { main.name = r.Stem; all.Add(main); }
                break;
            default:
                main = new TextAsset((byte[])decoded, r.Stem);
                all.Add(main);
                break;
        }
        return main;
    }

    // The kinds written as JSON; each object is named after its file.
    private EngineObject? FromJson(AssetBundle.Record r, JsonElement root, string where)
    {
        // Materialize sends only the five JSON kinds here, so the default case is the manifest; a
        // new JSON kind needs its own case above it.
        switch (r.Info.Type)
        {
            case BundleObjectTypes.Template:
                return new ObjectTreeBuilder(_bundle, where).BuildTemplate(root);
            case BundleObjectTypes.Config:
                return ReadConfig(root, where);
            case BundleObjectTypes.Animation:
                return AnimationClip.FromJson(root);
            case BundleObjectTypes.Animator:
                var ctrl = new RuntimeAnimatorController { name = r.Stem };
                JsonValues.Populate(ctrl, root, _assets, where);
                return ctrl;
            default:
                return AssetBundleManifest.FromJson(root);
        }
    }

    /// <summary>Builds a scene object's roots into <paramref name="scene"/> (inside the scene load).</summary>
    public void BuildScene(AssetBundle.Record r, byte[] bytes, Scene scene)
    {
        // The document lives until the roots are built; broken JSON throws before the scene is
        // touched.
        using var doc = JsonDocument.Parse(bytes, s_json);
        new ObjectTreeBuilder(_bundle, Where(r)).BuildScene(doc.RootElement, scene);
    }

    /// <summary>
    /// The texture's sprites from its import settings. A value of the wrong kind falls back to its default and a bad
    /// sprite is left out alone, with a warning each; the texture itself always stays.
    /// </summary>
    private static void AddSprites(Texture2D tex, JsonElement? import, List<EngineObject> all, string where)
    {
        // The default element has the kind Undefined, which Read treats as having no keys, so
        // missing settings and settings that are not an object both give the defaults.
        var imp = import is { ValueKind: JsonValueKind.Object } i ? i : default;
        // Yields the default unless the element is an object, has the key, and its value converts
        // to exactly the wanted type. The kind is tested first because TryGetProperty throws on
        // anything but an object.
        T Read<T>(JsonElement o, string key, T dflt) =>
            o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && JsonValues.TryConvert(v, typeof(T), null, where + "." + key, out var r) && r is T t ? t : dflt;
        string mode = Read(imp, "spriteMode", "single");
        float ppu = Read(imp, "pixelsPerUnit", 100f);
        // Zero, negative, infinite and NaN values all become 100.
        if (!float.IsFinite(ppu) || ppu <= 0) ppu = 100f;
        tex.filterMode = Read(imp, "filterMode", tex.filterMode);
        tex.wrapMode = Read(imp, "wrapMode", tex.wrapMode);
        var pivot = Read(imp, "pivot", new Vector2(0.5f, 0.5f));
        var border = Read(imp, "border", Vector4.zero);
        // Each sprite has its own try, so a rectangle, pivot or border that Sprite.Create rejects
        // with an ArgumentException costs that sprite alone and the loop goes on.
        void Add(Rect rect, Vector2 p, Vector4 b, string name)
        {
            try
            {
                var sp = Sprite.Create(tex, rect, p, ppu, 0, SpriteMeshType.FullRect, b);
                sp.name = name;
                all.Add(sp);
            }
            catch (ArgumentException e) { Debug.LogWarning($"[Bundle] {where}: sprite '{name}' skipped: {e.Message}"); }
        }
        // An unknown mode is handled like "single": a 64 by 32 texture gets one sprite with the
        // rectangle 0, 0, 64, 32 and the texture's name.
        switch (mode)
        {
            case "none":
                return;
            case "multiple":
                // Here imp is surely an object, since "multiple" can only have been read from one;
                // that is why TryGetProperty needs no kind test.
                if (!imp.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
                {
                    Debug.LogWarning($"[Bundle] {where}: \"sprites\" must be an array; no sprites");
                    return;
                }
                int index = 0;
                foreach (var s in list.EnumerateArray())
                {
                    // Counted before the checks, so a warning gives the position in the array
                    // starting at 1, skipped sprites included.
                    index++;
                    string sn = Read(s, "name", tex.name);
                    if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("rect", out var re)
                        || !JsonValues.TryConvert(re, typeof(Rect), null, where, out var rect) || rect is not Rect rc)
                    {
                        Debug.LogWarning($"[Bundle] {where}: sprite {index} skipped: it needs an object with a \"rect\"");
                        continue;
                    }
                    // A sprite without its own pivot or border takes the texture's values read
                    // above.
                    Add(rc, Read(s, "pivot", pivot), Read(s, "border", border), sn);
                }
                return;
            default:
                Add(new Rect(0, 0, tex.width, tex.height), pivot, border, tex.name);
                return;
        }
    }

    /// <summary>
    /// Expects an object with the class name in "type" and its values in "fields"; without "fields"
    /// the instance keeps what its constructor set.
    /// </summary>
    private ScriptableObject? ReadConfig(JsonElement root, string where)
    {
        string? typeName = root.TryGetProperty("type", out var t) ? t.GetString() : null;
        var type = ComponentTypes.Resolve(typeName);
        // Resolve finds any offered class in the registered assemblies, components too, so the
        // base type is checked before an instance is made; an abstract class could not be created.
        if (type == null || !typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
        {
            Debug.LogError($"[Bundle] {where}: unknown configuration type '{typeName}'");
            return null;
        }
        // The flag lets a class with a non-public parameterless constructor be created as well.
        var o = (ScriptableObject)Activator.CreateInstance(type, true)!;
        if (root.TryGetProperty("fields", out var fields)) JsonValues.Populate(o, fields, _assets, where);
        // Runs after the fields are filled, so the object's load code sees its values; Materialize
        // sets the name only after this.
        o.RunLoaded();
        return o;
    }

    /// <summary>
    /// Lets JsonValues resolve asset paths through the owning bundle while it fills a controller or
    /// configuration object; the other form of reference gives null here.
    /// </summary>
    private sealed class AssetRefs(AssetBundle owner) : IReferenceResolver
    {
        public object? ResolveRef(JsonElement spec, Type target) => null;
        public object? ResolveAsset(string path, string? sub, Type target) => owner.ResolveAssetPath(path, sub, target);
    }
}
