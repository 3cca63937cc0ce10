using System.Globalization;

namespace Clobbix.Game;

/// <summary>
/// A room server's address as a player writes it: HOST:PORT, the host a name (letters, digits and '-' in
/// dot-separated parts, as network names go) or an IPv4 address, the port 1 to 65535. The command line and
/// the play-online dialog read it alike, and say what is wrong in words a player can act on.
/// </summary>
public static class ServerAddress
{
    /// <summary>What the play-online dialog offers when nothing is remembered: this machine's default port.</summary>
    public const string DEFAULT = "127.0.0.1:7777";
    public const int MAX_LENGTH = 260;
    public const string EXAMPLE = "192.168.1.20:7777";

    /// <summary>A character an address can hold (the text field's filter).</summary>
    public static bool IsAddressChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or ':';

    public static bool TryParse(string? text, out string host, out int port, out string error)
    {
        host = "";
        port = 0;
        text = text?.Trim() ?? "";
        if (text.Length == 0)
        {
            error = $"Give the server as HOST:PORT, such as {EXAMPLE}.";
            return false;
        }
        if (text.Length > MAX_LENGTH)
        {
            error = "That server address is too long.";
            return false;
        }
        int colon = text.LastIndexOf(':');
        if (colon < 0)
        {
            error = $"Add the port after a colon, such as {text}:7777.";
            return false;
        }
        var name = text[..colon];
        if (name.Length == 0)
        {
            error = $"Give the server's name or address before the colon, such as {EXAMPLE}.";
            return false;
        }
        if (name.Contains(':') || name.StartsWith('['))
        {
            error = "IPv6 addresses are not supported: give the server's name or its IPv4 address.";
            return false;
        }
        var digits = text.AsSpan(colon + 1);
        if (digits.Length == 0 || digits.Length > 5 || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            port = 0;
            error = "The port is a number from 1 to 65535.";
            return false;
        }
        if (!IsHostName(name))
        {
            port = 0;
            error = $"'{name}' is neither a server name nor an IPv4 address.";
            return false;
        }
        host = name;
        error = "";
        return true;
    }

    /// <summary>An IPv4 address in four dotted numbers, or a network name: parts of 1 to 63 letters, digits and '-', not starting or ending with '-'.</summary>
    public static bool IsHostName(string name)
    {
        if (name.Length is 0 or > 253) return false;
        bool allDigitsAndDots = true;
        foreach (char c in name) if (!(char.IsAsciiDigit(c) || c == '.')) { allDigitsAndDots = false; break; }
        if (allDigitsAndDots) return IsIPv4(name);
        foreach (var part in name.Split('.'))
        {
            if (part.Length is 0 or > 63 || part[0] == '-' || part[^1] == '-') return false;
            foreach (char c in part) if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
        }
        return true;
    }

    private static bool IsIPv4(string name)
    {
        var parts = name.Split('.');
        if (parts.Length != 4) return false;
        foreach (var p in parts)
            if (p.Length is 0 or > 3 || !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 255) return false;
        return true;
    }
}
