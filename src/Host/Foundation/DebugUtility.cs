using System.Text;
using Engine;

/// <summary>Helpers for describing scene objects in log lines.</summary>
public static partial class DebugUtility
{
    private static readonly StringBuilder s_sb = new();

    /// <summary>The names from the top-most ancestor down to <paramref name="trans"/>, joined by "/".</summary>
    public static string GetHierarchyPath(Transform? trans)
    {
        s_sb.Clear();
        GetHierarchyPath(trans, s_sb);
        return s_sb.ToString();
    }

    /// <summary>Puts each name from <paramref name="trans"/> up to the top at the front of <paramref name="sb"/>.</summary>
    public static void GetHierarchyPath(Transform? trans, StringBuilder sb)
    {
        ArgumentNullException.ThrowIfNull(sb);
        for (var t = trans; t != null; t = t.parent)
        {
            if (sb.Length > 0) sb.Insert(0, '/');
            sb.Insert(0, t.gameObject.name);
        }
    }
}
