using System.Text;

namespace CustomDataStruct;

/// <summary>Entry points the script start routine calls for the pooled data structures.</summary>
public static class Helper
{
    public static void Startup() => CustomDataStructHelper.Instance.Startup();

    public static void Cleanup() { }

    /// <summary>Strips assembly, version, culture and key parts from an assembly-qualified type name.</summary>
    public static string HandleTypeFullName(string name)
    {
        var sb = new StringBuilder();
        foreach (var part in name.Split(','))
        {
            if (part.Contains("Assembly", StringComparison.Ordinal) || part.Contains("mscorlib", StringComparison.Ordinal)
                || part.Contains("Version", StringComparison.Ordinal) || part.Contains("Culture", StringComparison.Ordinal))
                continue;
            if (part.Contains("PublicKeyToken", StringComparison.Ordinal))
            {
                int i = part.IndexOf(']');
                if (i >= 0) sb.Append(part, i, part.Length - i);
                continue;
            }
            sb.Append(part);
        }
        return sb.ToString();
    }
}
