/*
 * Picks the address family and host for a server by parsing a "host&&family" string that GetIPv6
 * builds locally, with no lookup.
 */
using System.Net.Sockets;

namespace Networks;

/// <summary>Address-family lookup for game-server hosts; on this platform every host is used as given, over IPv4.</summary>
public static class IPv6SupportMidleware
{
    public static string GetIPv6(string mHost, string mPort) => mHost + "&&ipv4";

    public static void getIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily ipType)
    {
        ipType = AddressFamily.InterNetwork;
        newServerIp = serverIp;
        try
        {
            string ipv6 = GetIPv6(serverIp, serverPorts);
            if (!string.IsNullOrEmpty(ipv6))
            {
                var parts = ipv6.Split("&&");
                if (parts.Length >= 2 && parts[1] == "ipv6")
                {
                    newServerIp = parts[0];
                    ipType = AddressFamily.InterNetworkV6;
                }
            }
        }
        catch (Exception e)
        {
            Logger.LogError("getIPType err : " + e.Message + "\n" + e.StackTrace);
        }
    }
}
