/*
 * Checks the life of the assets.log file over several runs: Init takes the lines of the previous
 * run into logToSend and moves the file to ".bak", and AddLog then starts a new file with its
 * first entry. LogFile keeps static state, so HostState.Reset runs before and after each test.
 * Times come from the manual clock of the test world, which makes the expected lines exact.
 */
using System.Globalization;
using Engine;
using TestSupport;

namespace Host.Tests.Foundation;

public sealed class LogFileTests : IDisposable
{
    private readonly TestWorld _w = new("logfile");

    /// <summary>
    /// The field initializer runs before this body, so the world already exists when the state is
    /// reset.
    /// </summary>
    public LogFileTests() => HostState.Reset();

    public void Dispose()
    {
        HostState.Reset();
        _w.Dispose();
    }

    private string LogPath => Path.Combine(_w.Persistent, "AssetBundles", "assets.log");
    /// <summary>
    /// Reads the clock at the moment of the call, so a line written before an Advance must be
    /// compared with a stamp saved then. Fractions of a second are cut off.
    /// </summary>
    private string Stamp() => _w.Clock.UtcNow.ToLocalTime().ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);

    [Fact]
    public void First_run_keeps_nothing_and_the_second_run_takes_the_old_lines_and_moves_the_file_aside()
    {
        LogFile.Init();
        Assert.Null(LogFile.logToSend);
        Assert.False(File.Exists(LogPath));
        Assert.True(_w.Log.Contains("[LogFile] Init logFileName=" + _w.Persistent + "/AssetBundles/assets.log"));

        _w.Clock.Advance(TimeSpan.FromSeconds(3.7));
        string first = Stamp();
        LogFile.AddLog("BQ", "token failed", false);
        LogFile.AddLog("Lua", "line one\nline two", false);
        var bytes = File.ReadAllBytes(LogPath);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        // A line break inside a message is written as it is, so the second entry covers two lines
        // of the file.
        Assert.Equal(first + " - BQ - token failed\n" + first + " - Lua - line one\nline two\n", System.Text.Encoding.UTF8.GetString(bytes));
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d - BQ - token failed$", File.ReadAllLines(LogPath)[0]);
        Assert.True(_w.Log.Contains("[LogFile] " + first + " - BQ - token failed"));

        // Next process.
        LogFile.ResetState();
        // ResetState clears the static state but leaves the file on disk, which is what a new
        // process would find.
        LogFile.Init();
        Assert.Equal("LogFile=\n" + first + " - BQ - token failed\n" + first + " - Lua - line one\nline two\n", LogFile.logToSend);
        Assert.False(File.Exists(LogPath));
        Assert.Equal(bytes, File.ReadAllBytes(LogPath + ".bak"));

        LogFile.AddLog("Run2", "fresh", false);
        Assert.Equal(new[] { Stamp() + " - Run2 - fresh" }, File.ReadAllLines(LogPath));

        LogFile.ClearLog();
        Assert.Null(LogFile.logToSend);

        // A second Init in the same run takes this run's file and replaces the older ".bak".
        LogFile.Init();
        // ClearLog dropped only the text in memory; the file stayed, so this Init could still pick
        // it up.
        Assert.Equal("LogFile=\n" + Stamp() + " - Run2 - fresh\n", LogFile.logToSend);
        Assert.False(File.Exists(LogPath));
        Assert.Equal(new[] { Stamp() + " - Run2 - fresh" }, File.ReadAllLines(LogPath + ".bak"));
        LogFile.AddLog("Run2", "after", false);
        Assert.Single(File.ReadAllLines(LogPath));
    }

    [Fact]
    public void An_entry_before_Init_is_dropped_and_the_transform_form_appends_the_hierarchy_path()
    {
        LogFile.AddLog("Early", "lost", false);
        Assert.False(File.Exists(LogPath));

        LogFile.Init();
        var root = new GameObject("UIRoot");
        var layer = new GameObject("Layers");
        layer.transform.SetParent(root.transform);
        var leaf = new GameObject("LaunchTop");
        leaf.transform.SetParent(layer.transform);
        Assert.Equal("UIRoot", DebugUtility.GetHierarchyPath(root.transform));
        Assert.Equal("UIRoot/Layers/LaunchTop", DebugUtility.GetHierarchyPath(leaf.transform));

        LogFile.AddLog("Obj", "shown", leaf.transform, false);
        // Without a transform the separating blank is still written, hence the trailing space
        // expected below.
        LogFile.AddLog("Obj", "gone", null, false);
        Assert.Equal(new[] { Stamp() + " - Obj - shown UIRoot/Layers/LaunchTop", Stamp() + " - Obj - gone " }, File.ReadAllLines(LogPath));
    }

    [Fact]
    public void A_file_that_cannot_be_written_or_read_is_reported_and_nothing_throws()
    {
        LogFile.Init();
        // Made after Init, so the failure comes from AddLog opening the file and not from the
        // start-up step.
        Directory.CreateDirectory(LogPath); // the name is taken by a folder
        LogFile.AddLog("T", "x", false);
        Assert.False(LogFile.logFileCreated);
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("AddLogFile ", StringComparison.Ordinal));
        Assert.False(LogFile.LoadLogFile());
        Assert.Null(LogFile.logToSend);
    }
}
