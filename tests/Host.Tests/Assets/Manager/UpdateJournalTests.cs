using AssetBundles;
using TestSupport;

namespace Host.Tests.Assets.Manager;

/// <summary>The undo journal on a real persistent folder: what a rollback puts back, and what a commit leaves.</summary>
public sealed class UpdateJournalTests : IDisposable
{
    private readonly TestWorld _w = new("journal");

    public void Dispose()
    {
        UpdateMarker.ResetState();
        _w.Dispose();
    }

    private static string Stored(string name) => AssetBundleUtility.GetPersistentDataPath(name);

    private static void Store(string name, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Stored(name))!);
        File.WriteAllText(Stored(name), text);
    }

    private static string? Read(string name) => File.Exists(Stored(name)) ? File.ReadAllText(Stored(name)) : null;

    /// <summary>An update that replaced a moved, a copied and a new file, then stopped.</summary>
    private static void InterruptedUpdate()
    {
        Store("ui/moved.assetbundle", "old moved");
        Store("assetbundles_crc.list", "old list");
        Assert.True(UpdateMarker.Begin("2101"));
        Assert.True(UpdateMarker.Keep("ui/moved.assetbundle", move: true));
        Assert.Null(Read("ui/moved.assetbundle")); // a kill here leaves the file only in the journal
        Store("ui/moved.assetbundle", "new moved");
        Assert.True(UpdateMarker.Keep("assetbundles_crc.list", move: false));
        Store("assetbundles_crc.list", "new list");
        Assert.True(UpdateMarker.Keep("ui/added.assetbundle", move: true));
        Store("ui/added.assetbundle", "new added");
        // A second keep of a name keeps its first, pre-update form.
        Assert.True(UpdateMarker.Keep("assetbundles_crc.list", move: false));
    }

    [Fact]
    public void A_rollback_puts_back_every_kept_file_and_removes_every_new_one_once()
    {
        InterruptedUpdate();
        UpdateMarker.ResetState(); // a new process
        Assert.True(UpdateMarker.Rollback());

        Assert.Equal("old moved", Read("ui/moved.assetbundle"));
        Assert.Equal("old list", Read("assetbundles_crc.list"));
        Assert.Null(Read("ui/added.assetbundle"));
        Assert.False(UpdateMarker.Exists);
        Assert.False(Directory.Exists(Stored(UpdateMarker.JournalFolderName)));
        Assert.False(UpdateMarker.Rollback());
    }

    [Fact]
    public void A_commit_keeps_the_new_files_and_a_journal_left_without_its_marker_is_dropped()
    {
        InterruptedUpdate();
        Assert.True(UpdateMarker.Commit());
        Assert.Equal("new moved", Read("ui/moved.assetbundle"));
        Assert.Equal("new added", Read("ui/added.assetbundle"));
        Assert.False(UpdateMarker.Exists);

        // Killed between the marker and the journal: the next start sees a committed update.
        Assert.True(UpdateMarker.Begin("2102"));
        Assert.True(UpdateMarker.Keep("ui/moved.assetbundle", move: false));
        File.Delete(UpdateMarker.Path);
        Assert.False(UpdateMarker.Rollback());
        Assert.Equal("new moved", Read("ui/moved.assetbundle"));
        Assert.False(Directory.Exists(Stored(UpdateMarker.JournalFolderName)));
    }

    [Fact]
    public void Keeping_without_an_open_journal_fails_and_leftover_temporaries_go_at_start()
    {
        Store("ui/a.assetbundle", "a");
        Assert.False(UpdateMarker.Keep("ui/a.assetbundle", move: true));
        Assert.Equal("a", Read("ui/a.assetbundle"));

        Store("ui/a.assetbundle.123.4.part", "half");
        string temp = AssetBundleUtility.GetTemporaryDataPath("ui/b.assetbundle.9.9.part");
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        File.WriteAllText(temp, "half");
        // A download written but never verified goes with its mark; a verified one stays.
        string unverified = AssetBundleUtility.GetTemporaryDataPath("ui/c.assetbundle");
        string verified = AssetBundleUtility.GetTemporaryDataPath("ui/d.assetbundle");
        File.WriteAllText(unverified, "partial");
        File.WriteAllText(unverified + BestHttpLargeFileResourceWebRequester.UnverifiedSuffix, "");
        File.WriteAllText(verified, "whole");
        Assert.Equal(3, StoredLeftovers.Remove());
        Assert.Equal("a", Read("ui/a.assetbundle"));
        Assert.False(File.Exists(temp));
        Assert.False(File.Exists(unverified));
        Assert.False(File.Exists(unverified + BestHttpLargeFileResourceWebRequester.UnverifiedSuffix));
        Assert.True(File.Exists(verified));
    }
}
