namespace BusPark.Engine.Services;

/// <summary>Addresses as a log may show them: never with the user-info part ("user:password@"), which carries credentials.</summary>
public static class UrlText
{
    public static string WithoutUserInfo(string? address)
    {
        if (string.IsNullOrEmpty(address)) return address ?? "";
        // Whatever the address parses as, the part between "//" and the last "@" before the path goes; without "//"
        // there is no authority, and an "@" belongs to the path ("mailto:someone@example.com").
        int scheme = address.IndexOf("//", StringComparison.Ordinal);
        if (scheme < 0) return address;
        int start = scheme + 2;
        int end = address.IndexOfAny(['/', '?', '#'], start);
        if (end < 0) end = address.Length;
        if (end == start) return address;
        int at = address.LastIndexOf('@', end - 1, end - start);
        return at < 0 ? address : address[..start] + address[(at + 1)..];
    }
}
