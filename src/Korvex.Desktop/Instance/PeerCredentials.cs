using System.Buffers.Binary;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Korvex.Desktop.Instance;

/// <summary>Who is on the other end of a Unix socket, as the kernel says (SO_PEERCRED), and who this process is.</summary>
internal static partial class PeerCredentials
{
    private const int SolSocket = 1;
    private const int SoPeerCred = 17;

    /// <summary>The user id of this process.</summary>
    public static uint CurrentUser => GetUid();

    /// <summary>The peer's user id, or null where the kernel does not say.</summary>
    public static uint? UserOf(Socket socket)
    {
        // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
        Span<byte> credentials = stackalloc byte[12];
        try
        {
            return socket.GetRawSocketOption(SolSocket, SoPeerCred, credentials) == credentials.Length
                ? BinaryPrimitives.ReadUInt32LittleEndian(credentials[4..8])
                : null;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "getuid")]
    private static partial uint GetUid();
}
