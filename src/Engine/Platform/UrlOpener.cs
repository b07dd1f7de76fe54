using System.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Opens an address in the desktop's browser or store handler. Only absolute https addresses are handed
/// on, as one argument of the opener program (never through a shell), so no text of the address can
/// become a command, an option or a local file. The program is always the platform's opener: no caller, and no
/// script, chooses what is started (scripts open addresses through <c>Application.OpenURL</c>).
/// </summary>
[Engine.Scripting.ScriptHidden]
public sealed class UrlOpener
{
    /// <summary>The desktop's opener on Linux.</summary>
    public const string DefaultProgram = "xdg-open";

    private readonly string _program;
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the process (tests replace it); true when it started.</param>
    public UrlOpener(Func<ProcessStartInfo, bool>? start = null)
    {
        _program = DefaultProgram;
        _start = start ?? StartProcess;
    }

    /// <summary>Makes this opener the world's <c>Application.OpenURL</c>.</summary>
    public void Install(World world) => world.UrlOpener = url => Open(url);

    /// <summary>True when the address may be opened: absolute https with a host, no blanks or control characters.</summary>
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || url.Length > 8192) return false;
        foreach (char c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(u.Host) || !string.IsNullOrEmpty(u.UserInfo)) return false;
        uri = u;
        return true;
    }

    /// <summary>The start information for an allowed address: the program and one argument.</summary>
    internal static ProcessStartInfo BuildStartInfo(string program, Uri uri)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    /// <summary>Hands the address to the opener program; false (logged) when refused or not started.</summary>
    public bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            Debug.LogWarning("[UrlOpener] refused to open an address that is not an absolute https address (length " +
                             (url?.Length ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
            return false;
        }
        try
        {
            if (_start(BuildStartInfo(_program, uri!))) return true;
            Debug.LogError("[UrlOpener] " + _program + " did not start");
        }
        catch (Exception e)
        {
            Debug.LogError("[UrlOpener] " + _program + " could not be started: " + e.Message);
        }
        return false;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        // The opener hands over to the browser and exits; it is not waited for.
        using var p = Process.Start(info);
        return p != null;
    }
}
