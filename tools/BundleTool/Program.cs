namespace BundleTool;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: BundleTool build <content-dir> <out-dir>");
        return 2;
    }
}
