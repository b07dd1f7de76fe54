/*
 * Runs one of two build commands and turns the outcome into an exit code: 0 for success, 1 for a
 * failed build or merge, 2 for wrong usage. A console sink is registered with Debug before the
 * command starts and removed in the finally block, whichever way the command ends.
 */
using AssetBundles;
using Engine;

namespace BundleTool;

public static class Program
{
    public static int Main(string[] args)
    {
        var sink = new ConsoleSink();
        Debug.AddSink(sink);
        try
        {
            if (args.Length == 3 && args[0] == "build")
            {
                BundleBuilder.Build(args[1], args[2]);
                return 0;
            }
            if (args.Length >= 3 && args[0] == "merge-paths")
            {
                var tool = new AssetsPathMapping();
                tool.MergeInit();
                // args[1] is the output file, so the maps start at index 2; the first that fails
                // to load ends the run before SaveToDisk is called.
                foreach (var f in args.Skip(2)) if (!tool.LoadFromDisk(f)) return 1;
                return tool.SaveToDisk(args[1], "merge") ? 0 : 1;
            }
            Console.Error.WriteLine("usage: BundleTool build <content-dir> <out-dir>");
            Console.Error.WriteLine("       BundleTool merge-paths <out-file> <map-file>...");
            return 2;
        }
        catch (BuildException e)
        {
            Console.Error.WriteLine("build failed: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("build failed: " + e.Message);
            return 1;
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
    }
}
