/*
 * Produces a small but complete content tree in a given folder, so that bundle code can be tested
 * without real media. Png, Wav and Ogg build their bytes in memory, and WriteTo passes those bytes
 * and the literal JSON texts through the Write overloads, which create the folders on the way. No
 * state is kept between calls, and the same folder gets the same files again. The files refer to
 * each other by path, id and sub-object name, so renaming one means changing the texts that point
 * to it, and the tests that expect its values.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Bundles;

/// <summary>
/// A content folder with one object of every kind, and the bundle map that cuts it into bundles. The engine's
/// bundle tests write its folders into bundles themselves; the bundle tool's tests (which compile this file too)
/// build it with the map.
/// </summary>
public static class BundleContent
{
    /// <summary>
    /// The split uses integer division: for h = 4, rows 0 and 1 are red and rows 2 and 3 blue,
    /// while a picture one row high comes out all blue.
    /// </summary>
    public static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, y < h / 2 ? Color.red : Color.blue); // bottom half red
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Lays out a mono, 16-bit PCM file by hand. Every sample takes two bytes, which is why the
    /// byte rate is rate * 2 and the block size 2.
    /// </summary>
    public static byte[] Wav(short[] samples, int rate)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The u8 literals go out as raw bytes; a string argument would make BinaryWriter put a
        // length prefix before the tag. The RIFF size counts all that follows its own field: 4 for
        // "WAVE", 24 for the format chunk, 8 for the data header, plus the samples. Four samples
        // give 36 + 8 = 44, in a file of 52 bytes.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }

    /// <summary>The two Ogg pages a length reading needs: the Vorbis identification header and a last page.</summary>
    public static byte[] Ogg(int channels, int rate, long samples)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // Writes one page with a single segment. The segment length is one byte, and 255 would
        // mean that the packet goes on, so a body has to stay below 255 bytes; the identification
        // header built below is 30.
        void Page(long granule, byte[] body)
        {
            // The granule position is the field that carries the length: on the last page it holds
            // the total sample count. The checksum is written as zero, so these pages suit only a
            // reader that does not verify it.
            w.Write("OggS"u8); w.Write((byte)0); w.Write((byte)2); w.Write(granule); w.Write(1); w.Write(0); w.Write(0);
            w.Write((byte)1); w.Write((byte)body.Length); w.Write(body);
        }
        var id = new MemoryStream();
        var iw = new BinaryWriter(id);
        // Channels and sample rate are the values that vary here; the bitrate, block size and
        // framing fields are just filled in to give the header its full size.
        iw.Write((byte)1); iw.Write("vorbis"u8); iw.Write(0); iw.Write((byte)channels); iw.Write(rate); iw.Write(0); iw.Write(0); iw.Write(0); iw.Write((byte)0); iw.Write((byte)1);
        Page(0, id.ToArray());
        Page(samples, new byte[] { 5, 5, 5 });
        return ms.ToArray();
    }

    /// <summary>
    /// Encoding.UTF8.GetBytes adds no byte order mark, so a file starts with one only when its text
    /// does, as Main.lua.bytes does.
    /// </summary>
    private static void Write(string root, string rel, string text) => Write(root, rel, Encoding.UTF8.GetBytes(text));

    private static void Write(string root, string rel, byte[] bytes)
    {
        var p = Path.Combine(root, rel);
        // Content paths are nested and nothing else creates their folders, so the parent has to
        // exist before the write. An existing folder is left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>Writes the content folder, with the bundle map the tool reads ("bundlemap.json").</summary>
    public static void WriteTo(string c)
    {
        // The map's paths are relative to the content folder. BundleFixture does not read this
        // file but repeats the folder and bundle names in its own table, so a change to a bundle
        // here usually needs the same change there.
        Write(c, "bundlemap.json", """
        {
          "appVersion": "2.1.0", "resVersion": "1042", "buildInfo": "fixture",
          "languages": ["German"],
          "bundles": [
            { "folder": "Lua" },
            { "folder": "UI/Common" },
            { "folder": "UI/Lobby" },
            { "folder": "Shaders", "name": "shaders.assetbundle", "version": 3, "lowestVersion": 2 },
            { "folder": "Scenes" },
            { "folder": "Localization/German/Common" }
          ],
          "package": { "includeInPackage": ["lua.assetbundle", "ui/common.assetbundle", "shaders.assetbundle", "localization/german/common.assetbundle"],
                       "includeInPackage_NoAutoUpdate": ["ui/lobby.assetbundle"] }
        }
        """);
        // The leading U+FEFF becomes the three bytes EF BB BF, giving a script that begins with a
        // byte order mark.
        Write(c, "Lua/Main.lua.bytes", "\uFEFFreturn 42\n");
        Write(c, "UI/Common/Icon.png", Png(4, 4));
        Write(c, "UI/Common/Sheet.png", Png(8, 4));
        // The sidecar cuts the 8x4 sheet into two 4x4 sprites side by side. "right" leaves out
        // pivot and border, so both the given and the defaulted case are present.
        Write(c, "UI/Common/Sheet.png.sprite.json", """
        { "spriteMode": "multiple", "pixelsPerUnit": 50,
          "sprites": [ { "name": "left", "rect": [0, 0, 4, 4], "pivot": [0, 0], "border": [1, 1, 1, 1] },
                       { "name": "right", "rect": [4, 0, 4, 4] } ] }
        """);
        Write(c, "UI/Common/Click.wav", Wav(new short[] { 0, 16384, -16384, 32767 }, 8000));
        // 88200 samples at 44100 per second make a length of exactly 2 seconds.
        Write(c, "UI/Common/Music.ogg", Ogg(2, 44100, 88200));
        Write(c, "UI/Common/Body.ttf", new byte[] { 0, 1, 0, 0, 0, 9, 0, 128 });
        Write(c, "UI/Common/Spin.anim", """
        { "length": 1.5, "frameRate": 60, "wrapMode": "Loop",
          "curves": [ { "path": "Reel", "property": "localEulerAngles.z", "keys": [ { "t": 0, "v": 0 }, { "t": 1.5, "v": 360 } ] } ],
          "events": [ { "time": 0.5, "functionName": "OnHalf" } ] }
        """);
        Write(c, "UI/Common/Reel.controller", """
        { "parameters": [ { "name": "go", "type": "Trigger" } ],
          "layers": [ { "defaultState": "Idle", "states": [ { "name": "Idle" }, { "name": "Spin", "clip": { "asset": "UI/Common/Spin.anim" }, "loop": true } ],
                        "transitions": [ { "from": "Idle", "to": "Spin", "conditions": [ { "parameter": "go" } ] } ] } ] }
        """);
        // Covers the less simple field kinds: a colour with alpha, an enum value in lower case, a
        // dictionary of lists with one list empty, and an asset named by its full
        // "Assets/AssetsPackage/" path where other files use the short one.
        Write(c, "UI/Common/Settings.asset", """
        { "type": "Engine.Tests.Bundles.TestSettings",
          "fields": { "level": 7, "title": "Grand", "tint": "#FF000080", "mode": "slow",
                      "tables": { "reel1": [1, 2, 3], "reel2": [] },
                      "banner": { "asset": "Assets/AssetsPackage/UI/Common/Icon.png" } } }
        """);
        // References appear in three forms: an object path ("Reel/Hub"), a component id ("#label")
        // and an empty one. Spinner and Label point at each other, so they cannot be linked by
        // filling one component completely before the other exists. The icon lies in UI/Common,
        // which makes that bundle a dependency of this one, and "No.Such.Component" names a type
        // that no class here provides.
        Write(c, "UI/Lobby/Panel.prefab", """
        { "format": 1,
          "root": { "name": "Panel", "layer": 5, "tag": "Lobby",
                    "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "sizeDelta": [-20, -10], "anchoredPosition": [3, 4] },
                    "components": [
                      { "type": "Spinner", "id": "spin",
                        "fields": { "speed": 2.5, "target": { "ref": "Reel/Hub" }, "label": { "ref": "#label" }, "self": { "ref": "" },
                                    "icon": { "asset": "UI/Common/Sheet.png", "sub": "right" }, "steps": [1, 2], "weights": { "a": 1, "b": 2 } } },
                      { "type": "No.Such.Component", "fields": { "x": 1 } } ],
                    "children": [
                      { "name": "Reel", "transform": { "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2, 2] },
                        "children": [ { "name": "Hub", "active": false } ] },
                      { "name": "Caption", "rect": {},
                        "components": [ { "type": "Engine.Tests.Bundles.Label", "id": "label", "fields": { "text": "hi", "owner": { "ref": "#spin" } } } ] } ] } }
        """);
        Write(c, "Shaders/Blur.shader", "// Shader \"Custom/Blur\"\nvoid main() {}\n");
        // The reference crosses from one root object to another. This Label has no owner, so the
        // Spinner's labelReadyInAwake stays false here even when the label is linked.
        Write(c, "Scenes/Lobby.scene", """
        { "format": 1,
          "roots": [ { "name": "SceneRoot", "components": [ { "type": "Spinner", "fields": { "label": { "ref": "SceneUi/Text" } } } ] },
                     { "name": "SceneUi", "children": [ { "name": "Text", "components": [ { "type": "Label", "fields": { "text": "hi" } } ] } ] } ] }
        """);
        Write(c, "Localization/German/Common/Strings.bytes", "hallo\n");
        // Lies outside the folders of the map, so that a test can tell whether unlisted content is
        // left out.
        Write(c, "Unlisted/readme.txt", "not in any bundle");
    }
}
