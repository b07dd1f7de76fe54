/*
 * Writes values through one PreferenceStore and reads them through another opened on the same
 * path, so the assertions see what reached the file and not what the first instance holds in
 * memory, with a TestWorld supplying the directory and the log.
 */
using System.Diagnostics;
using Engine;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class PreferenceTests
{
    [Fact]
    public void Values_survive_a_reopen_and_keys_are_opaque()
    {
        using var w = new TestWorld();
        string path = Path.Combine(w.Root, "p.json");
        var a = new PreferenceStore(path);
        a.SetInt("/data/app/ResServerPath0", 7);
        a.SetString("k \"quoted\"\n", "v\u00e9");
        a.SetFloat("f", 1.5f);
        // Deleting a key that was never set must neither throw nor disturb the three stored
        // values.
        a.DeleteKey("missing");
        var b = new PreferenceStore(path);
        Assert.Equal(7, b.GetInt("/data/app/ResServerPath0"));
        Assert.Equal("v\u00e9", b.GetString("k \"quoted\"\n"));
        Assert.Equal(1.5f, b.GetFloat("f"));
        Assert.Equal(3, b.GetInt("absent", 3));
        Assert.Equal("", b.GetString("f")); // wrong kind reads as default
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_value_and_a_damaged_file_starts_empty()
    {
        using var w = new TestWorld();
        string path = Path.Combine(w.Root, "p.json");
        new PreferenceStore(path).SetInt("k", 1);
        // What a kill between write and rename leaves: a half-written sibling, the old file untouched.
        File.WriteAllText(AtomicFile.TempSibling(path), "{\"k\":{\"i\":2");
        // The sibling's cut-off text holds 2, so reading 1 shows that the store took its value
        // from the main file.
        Assert.Equal(1, new PreferenceStore(path).GetInt("k"));

        File.WriteAllText(path, "{ not json");
        var damaged = new PreferenceStore(path);
        Assert.False(damaged.HasKey("k"));
        Assert.True(w.Log.Contains("Preferences file is damaged"));
    }
}
