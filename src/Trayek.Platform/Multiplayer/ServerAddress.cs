namespace Trayek.Platform.Multiplayer;

/// <summary>A server address setting: "host" or "host:port".</summary>
public static class ServerAddress
{
    /// <summary>Splits the address into host and port; an address without a port keeps <paramref name="defaultPort"/>.</summary>
    public static (string Host, int Port) Split(string address, int defaultPort)
    {
        string host = address.Trim();
        int colon = host.LastIndexOf(':');
        if (colon > 0 && host.IndexOf(':') == colon && int.TryParse(host[(colon + 1)..], out int explicitPort))
            return (host[..colon], explicitPort);
        return (host, defaultPort);
    }
}
