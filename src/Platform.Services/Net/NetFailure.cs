using System.Net.Sockets;
using System.Security.Authentication;

namespace Clobbix.Platform;

/// <summary>
/// Says why a connection or request failed in words that tell the failures apart. The outer message of a
/// failed connect is the same whatever went wrong ("Unable to connect to the remote server"): a closed port
/// and a certificate this machine does not trust read alike. The reason sits in the inner failures.
/// </summary>
public static class NetFailure
{
    public static string Describe(Exception ex)
    {
        for (var e = ex; e != null; e = e.InnerException)
            if (e is AuthenticationException auth) return $"the server's certificate was refused: {auth.Message.TrimEnd('.')}{Plainly(auth.Message)}";
        string outer = ex.Message.TrimEnd('.');
        var innermost = ex;
        while (innermost.InnerException != null) innermost = innermost.InnerException;
        if (innermost == ex) return outer;
        string inner = innermost.Message.TrimEnd('.');
        if (outer.Contains(inner, StringComparison.Ordinal)) return outer;
        return innermost is SocketException se ? $"{outer}: {inner} ({se.SocketErrorCode})" : $"{outer}: {inner}";
    }

    // The certificate's fault in the player's words, after the system's own.
    private static string Plainly(string message) =>
        message.Contains("UntrustedRoot", StringComparison.Ordinal) || message.Contains("PartialChain", StringComparison.Ordinal)
            ? " (it is self-signed, or signed by an authority this machine does not trust)"
        : message.Contains("RemoteCertificateNameMismatch", StringComparison.Ordinal) ? " (it was issued for another name than the server's address)"
        : message.Contains("NotTimeValid", StringComparison.Ordinal) ? " (it has expired or is not valid yet)"
        : "";
}
