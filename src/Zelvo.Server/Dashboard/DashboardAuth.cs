using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Zelvo.Server.Dashboard;

/// <summary>
/// Checks the dashboard token, sent as "Authorization: Bearer TOKEN" or as the session cookie set by the login form.
/// The cookie holds a keyed hash of the token, never the token itself; every comparison takes constant time.
/// </summary>
internal sealed class DashboardAuth
{
    public const string CookieName = "zelvo_admin";
    private readonly byte[] _tokenHash;
    private readonly byte[] _cookieValue;

    public DashboardAuth(string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        var tokenBytes = Encoding.UTF8.GetBytes(token);
        _tokenHash = SHA256.HashData(tokenBytes);
        _cookieValue = Encoding.ASCII.GetBytes(
            WebEncoders.Base64UrlEncode(HMACSHA256.HashData(tokenBytes, "zelvo dashboard session"u8)));
    }

    /// <summary>The value of the session cookie for this token.</summary>
    public string CookieValue => Encoding.ASCII.GetString(_cookieValue);

    public bool IsToken(string? candidate) =>
        candidate is not null
        && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(candidate)), _tokenHash);

    public bool IsAuthorized(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.Ordinal))
        {
            return IsToken(header["Bearer ".Length..].Trim());
        }

        return request.Cookies.TryGetValue(CookieName, out var cookie)
               && CryptographicOperations.FixedTimeEquals(
                   SHA256.HashData(Encoding.ASCII.GetBytes(cookie)), SHA256.HashData(_cookieValue));
    }
}
