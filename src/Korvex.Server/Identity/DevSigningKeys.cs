using System.Buffers.Text;
using System.Security.Cryptography;
using Korvex.Server.Auth;
using Microsoft.IdentityModel.Tokens;

namespace Korvex.Server.Identity;

/// <summary>
/// The signing keys of each development issuer, made at start and kept in memory only. A rotation signs
/// with a new key from then on; the one before stays published, so tokens it signed still check.
/// </summary>
public sealed class DevSigningKeys
{
    private const int Published = 2;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, List<(SecurityKey Key, Dictionary<string, string> Jwk)>> _keys = [];

    public DevSigningKeys()
    {
        foreach (var issuer in DevIssuer.All)
        {
            _keys[issuer.Name] = [Make(issuer)];
        }
    }

    public SigningCredentials Current(DevIssuer issuer)
    {
        lock (_lock) return new SigningCredentials(_keys[issuer.Name][0].Key, issuer.Algorithm);
    }

    /// <summary>The public halves, newest first, as the members of a JWKS.</summary>
    public IReadOnlyList<Dictionary<string, string>> Jwks(DevIssuer issuer)
    {
        lock (_lock) return _keys[issuer.Name].Select(k => k.Jwk).ToList();
    }

    /// <returns>The new key's id.</returns>
    public string Rotate(DevIssuer issuer)
    {
        var next = Make(issuer);
        lock (_lock)
        {
            var keys = _keys[issuer.Name];
            keys.Insert(0, next);
            if (keys.Count > Published) keys.RemoveRange(Published, keys.Count - Published);
        }
        return next.Key.KeyId;
    }

    private static (SecurityKey Key, Dictionary<string, string> Jwk) Make(DevIssuer issuer)
    {
        var kid = RandomText.Create(9);
        var jwk = new Dictionary<string, string> { ["kid"] = kid, ["use"] = "sig", ["alg"] = issuer.Algorithm };
        if (issuer.Algorithm == SecurityAlgorithms.EcdsaSha256)
        {
            var ec = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var point = ec.ExportParameters(false).Q;
            jwk["kty"] = "EC";
            jwk["crv"] = "P-256";
            jwk["x"] = Base64Url.EncodeToString(point.X);
            jwk["y"] = Base64Url.EncodeToString(point.Y);
            return (new ECDsaSecurityKey(ec) { KeyId = kid }, jwk);
        }
        var rsa = RSA.Create(2048);
        var parameters = rsa.ExportParameters(false);
        jwk["kty"] = "RSA";
        jwk["n"] = Base64Url.EncodeToString(parameters.Modulus);
        jwk["e"] = Base64Url.EncodeToString(parameters.Exponent);
        return (new RsaSecurityKey(rsa) { KeyId = kid }, jwk);
    }
}
