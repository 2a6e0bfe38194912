using System.Buffers.Text;
using System.Security.Cryptography;

namespace Quillbeam.SocketIo;

internal static class SessionIds
{
    /// <summary>20 URL-safe characters from 120 random bits: unguessable, as a session id must be.</summary>
    public static string Create()
    {
        Span<byte> bytes = stackalloc byte[15];
        RandomNumberGenerator.Fill(bytes);
        return Base64Url.EncodeToString(bytes);
    }
}
