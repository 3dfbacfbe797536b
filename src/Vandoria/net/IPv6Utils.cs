/// <summary>Chooses the address family for the game-server connection.</summary>
public static class IPv6Utils
{
    /// <summary>"address&&family": this platform connects over IPv4 to the host as given.</summary>
    public static string GetIPv6(string mHost, string mPort) => mHost + "&&ipv4";
}
