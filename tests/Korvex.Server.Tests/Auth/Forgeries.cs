using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Korvex.Server.Auth;
using Korvex.Testing.Server;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Korvex.Server.Tests.Auth;

/// <summary>Access tokens as an attacker (or a stale client) would bring them, next to one made as the server makes them.</summary>
public static class Forgeries
{
    public const string Genuine = "as the server makes them";

    /// <summary>Every way of being refused; each with the user id of a real account unless it says otherwise.</summary>
    public static readonly string[] Refused =
    [
        "signed with another key", "HS512 with the server's key", "another issuer", "another audience", "unsigned",
        "without expiry", "expired beyond the skew", "not yet valid", "not a token", "of no account",
    ];

    /// <summary>A token of this kind for <paramref name="session"/>'s account, signed with the server's key unless the kind says otherwise.</summary>
    public static string Make(AuthServer server, string forgery, string userId, string issuedToken)
    {
        var key = new SymmetricSecurityKey(Convert.FromBase64String(File.ReadAllText(Path.Combine(server.DataDirectory, SigningKeys.FileName))));
        var now = DateTime.UtcNow;
        var descriptor = new SecurityTokenDescriptor
        {
            Issuer = "korvex", Audience = "korvex", Expires = now.AddMinutes(5),
            Claims = new Dictionary<string, object> { [JwtRegisteredClaimNames.Sub] = userId },
            SigningCredentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256),
        };
        var handler = new JsonWebTokenHandler();
        switch (forgery)
        {
            case "signed with another key":
                descriptor.SigningCredentials = new SigningCredentials(new SymmetricSecurityKey(new byte[32]), SecurityAlgorithms.HmacSha256);
                break;
            case "another issuer":
                descriptor.Issuer = "elsewhere";
                break;
            case "another audience":
                descriptor.Audience = "elsewhere";
                break;
            case "unsigned":
                descriptor.SigningCredentials = null;
                break;
            case "without expiry":
                descriptor.Expires = null;
                handler.SetDefaultTimesOnTokenCreation = false;
                break;
            case "expired beyond the skew":
                (descriptor.IssuedAt, descriptor.NotBefore, descriptor.Expires) = (now.AddMinutes(-20), now.AddMinutes(-20), now.AddMinutes(-2));
                break;
            case "not yet valid":
                (descriptor.IssuedAt, descriptor.NotBefore, descriptor.Expires) = (now.AddMinutes(2), now.AddMinutes(2), now.AddMinutes(17));
                break;
            case "of no account":
                descriptor.Claims[JwtRegisteredClaimNames.Sub] = Guid.NewGuid().ToString("N");
                break;
        }
        return forgery switch
        {
            "not a token" => "x" + issuedToken,
            // The library will not make this one with a key this short, which is the point of pinning.
            "HS512 with the server's key" => SignedWith512(issuedToken, key.Key),
            _ => handler.CreateToken(descriptor),
        };
    }

    private static string SignedWith512(string token, byte[] key)
    {
        var header = Base64Url.EncodeToString("{\"alg\":\"HS512\",\"typ\":\"JWT\"}"u8);
        var signed = $"{header}.{token.Split('.')[1]}";
        return $"{signed}.{Base64Url.EncodeToString(HMACSHA512.HashData(key, Encoding.ASCII.GetBytes(signed)))}";
    }
}
