using System.Text;
using Tmds.DBus.Protocol;

namespace Korvex.Platform.Auth;

/// <summary>
/// Keeps the refresh token in the desktop's secret store (the Secret Service on the session bus), as an
/// item of the default collection named by application, profile and server (and, for another secret than the
/// sign-in, its kind). Every call fails, rather than asks the user, when there is no session bus, no secret
/// store, or the collection is locked.
/// </summary>
/// <param name="kind">Names a secret kept beside the sign-in, such as a provider's token; null for the sign-in itself.</param>
public sealed class SecretServiceKeeper(string profile, Uri server, string? kind = null) : IRefreshTokenKeeper, IDisposable
{
    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string DefaultCollection = "/org/freedesktop/secrets/aliases/default";
    private const string NoPrompt = "/";

    private readonly Dictionary<string, string> _attributes = Attributes(profile, server, kind);

    private readonly SemaphoreSlim _opening = new(1, 1);
    private DBusConnection? _connection;
    private ObjectPath _session;

    public async Task<string?> Read()
    {
        var (connection, session) = await Open();
        var (unlocked, locked) = await Search(connection);
        if (unlocked.Length == 0) return locked.Length > 0 ? throw Unavailable("the secret store is locked") : null;
        return await connection.CallMethodAsync(Call(connection, ServicePath, "org.freedesktop.Secret.Service", "GetSecrets", "aoo", (ref MessageWriter writer) =>
        {
            writer.WriteArray(unlocked[..1]);
            writer.WriteObjectPath(session);
        }), static (message, _) =>
        {
            var reader = message.GetBodyReader();
            var end = reader.ReadDictionaryStart();
            string? secret = null;
            while (reader.HasNext(end))
            {
                reader.AlignStruct();
                reader.ReadObjectPath();
                reader.AlignStruct();
                reader.ReadObjectPath();
                reader.ReadArrayOfByte();
                secret = Encoding.UTF8.GetString(reader.ReadArrayOfByte());
                reader.ReadString();
            }
            return secret;
        });
    }

    public async Task Write(string refreshToken)
    {
        var (connection, session) = await Open();
        var prompt = await connection.CallMethodAsync(Call(connection, DefaultCollection, "org.freedesktop.Secret.Collection", "CreateItem", "a{sv}(oayays)b", (ref MessageWriter writer) =>
        {
            writer.WriteDictionary(new Dictionary<string, VariantValue>
            {
                ["org.freedesktop.Secret.Item.Label"] = $"Korvex {kind ?? "sign-in"} ({_attributes["profile"]}, {_attributes["server"]})",
                ["org.freedesktop.Secret.Item.Attributes"] = new Dict<string, string>(_attributes),
            });
            writer.WriteStructureStart();
            writer.WriteObjectPath(session);
            writer.WriteArray(Array.Empty<byte>());
            writer.WriteArray(Encoding.UTF8.GetBytes(refreshToken));
            writer.WriteString("text/plain");
            writer.WriteBool(true);
        }), static (message, _) =>
        {
            var reader = message.GetBodyReader();
            reader.ReadObjectPath();
            return reader.ReadObjectPathAsString();
        });
        // A prompt means the store wants the user first; nothing was stored.
        if (prompt != NoPrompt) throw Unavailable("the secret store is locked");
    }

    public async Task Delete()
    {
        var (connection, _) = await Open();
        var (unlocked, locked) = await Search(connection);
        foreach (var item in unlocked.Concat(locked))
        {
            await connection.CallMethodAsync(Call(connection, item, "org.freedesktop.Secret.Item", "Delete", null, (ref MessageWriter _) => { }));
        }
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _opening.Dispose();
    }

    private async Task<(DBusConnection Connection, ObjectPath Session)> Open()
    {
        await _opening.WaitAsync();
        try
        {
            if (_connection is null)
            {
                var address = DBusAddress.Session ?? throw Unavailable("there is no session bus");
                var connection = new DBusConnection(address);
                try
                {
                    await connection.ConnectAsync();
                    // The plain algorithm: the bus to this user's own secret store is already private to this user.
                    _session = await connection.CallMethodAsync(Call(connection, ServicePath, "org.freedesktop.Secret.Service", "OpenSession", "sv", (ref MessageWriter writer) =>
                    {
                        writer.WriteString("plain");
                        writer.WriteVariantString("");
                    }), static (message, _) =>
                    {
                        var reader = message.GetBodyReader();
                        reader.ReadVariantValue();
                        return reader.ReadObjectPath();
                    });
                }
                catch
                {
                    connection.Dispose();
                    throw;
                }
                _connection = connection;
            }
            return (_connection, _session);
        }
        finally
        {
            _opening.Release();
        }
    }

    private Task<(ObjectPath[] Unlocked, ObjectPath[] Locked)> Search(DBusConnection connection) =>
        connection.CallMethodAsync(Call(connection, ServicePath, "org.freedesktop.Secret.Service", "SearchItems", "a{ss}", (ref MessageWriter writer) =>
        {
            var entries = writer.WriteDictionaryStart();
            foreach (var (key, value) in _attributes)
            {
                writer.WriteDictionaryEntryStart();
                writer.WriteString(key);
                writer.WriteString(value);
            }
            writer.WriteDictionaryEnd(entries);
        }), static (message, _) =>
        {
            var reader = message.GetBodyReader();
            return (reader.ReadArrayOfObjectPath(), reader.ReadArrayOfObjectPath());
        });

    // The writer is a struct: the body must write to this one, not to a copy.
    private delegate void BodyWriter(ref MessageWriter writer);

    private static MessageBuffer Call(DBusConnection connection, string path, string @interface, string member, string? signature, BodyWriter body)
    {
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination: Service, path: path, @interface: @interface, signature: signature, member: member);
            body(ref writer);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    // A search matches every item that has at least the attributes asked for, so another kind is another
    // application name rather than an added attribute, which the sign-in's search would still match.
    private static Dictionary<string, string> Attributes(string profile, Uri server, string? kind) => new()
    {
        ["application"] = kind is null ? "korvex" : "korvex-" + kind,
        ["profile"] = profile,
        ["server"] = server.GetLeftPart(UriPartial.Authority),
    };

    private static InvalidOperationException Unavailable(string why) => new($"The secret store cannot be used: {why}.");
}
