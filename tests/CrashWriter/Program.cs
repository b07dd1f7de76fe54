// Rewrites one file over and over with two alternating contents until it is killed (or, with --prefs, counts
// in a preference store).
// The crash test kills it at random moments and checks the file is always one content whole.
namespace CrashWriter;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--prefs") return CountInPreferences(args[1]);
        if (args.Length != 2 || !int.TryParse(args[1], out int size) || size <= 0)
        {
            Console.Error.WriteLine("usage: CrashWriter <file> <size>");
            return 2;
        }
        string path = args[0];
        var contents = new[] { Content((byte)'A', size), Content((byte)'B', size) };
        for (long i = 0; ; i++)
        {
            if (!GameUtility.SafeWriteAllBytes(path, contents[i % 2]))
            {
                Console.Error.WriteLine(GameUtility.GetLastError(true));
                return 1;
            }
            if (i == 0) Console.Out.WriteLine("writing"); // the test starts its kill timer here
            Console.Out.Flush();
        }
    }

    // Stores 1, 2, 3... under "n", printing each number once its write returned: the test kills it and reads
    // back at least the last number printed.
    private static int CountInPreferences(string path)
    {
        var store = new Engine.PreferenceStore(path);
        for (int i = 1; ; i++)
        {
            store.SetInt("n", i);
            Console.Out.WriteLine(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    public static byte[] Content(byte fill, int size)
    {
        var b = new byte[size];
        Array.Fill(b, fill);
        return b;
    }
}
