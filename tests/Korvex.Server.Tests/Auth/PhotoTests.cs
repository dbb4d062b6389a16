/*
 * Uploads pictures built in memory and checks what the server serves in their place: a square PNG
 * cut from the middle, scaled down when large, under an address that changes when the picture is
 * replaced. Encode paints a picture column by column, WithComment and PngHeader assemble bytes by
 * hand for the special cases, and Pixel reads colours back from the decoded result. Each test
 * creates its own account, because the servers are shared.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text;
using Korvex.Protocol.Auth;
using Korvex.Testing.Server;
using StbImageSharp;
using StbImageWriteSharp;

namespace Korvex.Server.Tests.Auth;

[Collection(AuthCollection.Name)]
public sealed class PhotoTests(AuthServers servers)
{
    private const string Marker = "camera serial K-0042 at 51.5N 0.1W";

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task An_uploaded_picture_becomes_a_square_png_of_ours_with_nothing_of_the_file_kept(AccountStoreKind store)
    {
        var server = await servers.Get(store);
        using var client = server.Client();
        var session = await client.NewAccount();
        // 800 x 600: red on the left, blue on the right; its middle square keeps both halves.
        var jpeg = WithComment(Encode(800, 600, x => x < 400 ? (220, 20, 20) : (20, 20, 220), jpeg: true), Marker);

        var account = (await client.UploadPhoto(session.AccessToken, jpeg, "image/jpeg")).Ok<AccountInfo>();

        Assert.StartsWith($"{server.Origin}{AuthPaths.Photos}/", account.PhotoUrl);
        Assert.EndsWith(".png", account.PhotoUrl);
        // Asking again shows that the new address was stored with the account and not just
        // returned by the upload.
        Assert.Equal(account, (await client.Me(session.AccessToken)).Ok<AccountInfo>());
        using var served = await client.GetAsync(account.PhotoUrl);
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
        Assert.Equal("image/png", served.Content.Headers.ContentType?.MediaType);
        var png = await served.Content.ReadAsByteArrayAsync();
        // Latin-1 turns each byte into one character, so the ASCII marker would be found anywhere
        // in the binary data.
        Assert.DoesNotContain(Marker, Encoding.Latin1.GetString(png));
        var image = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((512, 512), (image.Width, image.Height));
        // The middle square spans columns 100 to 700 of the source, so the colour edge at 400
        // lands at (400 - 100) * 512 / 600 = 256. Columns 40 and 470 lie well to either side, and
        // the loose thresholds leave room for JPEG loss.
        var (leftRed, _, leftBlue) = Pixel(image, 40, 256);
        var (rightRed, _, rightBlue) = Pixel(image, 470, 256);
        Assert.True(leftRed > 150 && leftBlue < 80 && rightBlue > 150 && rightRed < 80, $"left {leftRed}/{leftBlue}, right {rightRed}/{rightBlue}");
    }

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task A_small_picture_is_not_enlarged_and_a_new_one_replaces_it(AccountStoreKind store)
    {
        using var client = (await servers.Get(store)).Client();
        var session = await client.NewAccount();

        // The short side of 100 x 60 gives a 60 x 60 square, which is below 512 and must keep its
        // size.
        var first = (await client.UploadPhoto(session.AccessToken, Encode(100, 60, _ => (0, 200, 0)))).Ok<AccountInfo>().PhotoUrl!;
        var image = ImageResult.FromMemory(await client.GetByteArrayAsync(first), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((60, 60), (image.Width, image.Height));

        // Exactly 4096 pixels wide is still taken, while Refused holds the same picture at 4097;
        // together they fix the limit.
        var second = (await client.UploadPhoto(session.AccessToken, Encode(4096, 1, _ => (0, 0, 0)))).Ok<AccountInfo>().PhotoUrl!;
        Assert.NotEqual(first, second);
        // Once replaced, the old picture must no longer be served, even to someone who kept its
        // address.
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(first)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(second)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"{AuthPaths.Photos}/unknown.png")).StatusCode);
    }

    /// <summary>
    /// Each row breaks one rule. The damaged PNG is cut to its first 60 bytes, the bare header
    /// claims 900 million pixels without carrying one, and the last row is a valid small PNG
    /// followed by 5 MB of zeros, so it exceeds 5 MB by the length of that PNG.
    /// </summary>
    public static IEnumerable<object[]> Refused =>
    [
        ["a GIF", "GIF89a\u0001\u0000\u0001\u0000"u8.ToArray()],
        ["no picture at all", "just some text, not a picture"u8.ToArray()],
        ["a damaged PNG", Encode(40, 40, _ => (1, 2, 3))[..60]],
        ["a PNG wider than 4096 pixels", Encode(4097, 1, _ => (0, 0, 0))],
        ["a PNG header claiming 30000 x 30000 pixels", PngHeader(30_000, 30_000)],
        ["more than 5 MB", (byte[])[.. Encode(8, 8, _ => (0, 0, 0)), .. new byte[5 * 1024 * 1024]]],
    ];

    [Theory]
    [StoreData(AccountStoreKind.Sqlite, nameof(Refused))]
    public async Task Only_png_and_jpeg_pictures_within_the_limits_are_taken(AccountStoreKind store, string what, byte[] upload)
    {
        using var client = (await servers.Get(store)).Client();
        var session = await client.NewAccount();

        var reply = await client.UploadPhoto(session.AccessToken, upload);

        Assert.True(reply.Status == HttpStatusCode.BadRequest, what);
        Assert.Equal(AuthErrorCode.InvalidPhoto, reply.Code);
        // A refused upload must leave the account without a picture.
        Assert.Null((await client.Me(session.AccessToken)).Ok<AccountInfo>().PhotoUrl);
        (await client.UploadPhoto("not a token", Encode(8, 8, _ => (0, 0, 0)))).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
    }

    private static byte[] Encode(int width, int height, Func<int, (int R, int G, int B)> colourAtColumn, bool jpeg = false)
    {
        // Three bytes a pixel, rows from the top without padding, the layout the writer reads for
        // RedGreenBlue.
        var pixels = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = colourAtColumn(x);
                // For width 8, the pixel at x 2, y 1 starts at (1 * 8 + 2) * 3 = 30.
                var i = (y * width + x) * 3;
                (pixels[i], pixels[i + 1], pixels[i + 2]) = ((byte)r, (byte)g, (byte)b);
            }
        }
        using var output = new MemoryStream();
        var writer = new ImageWriter();
        if (jpeg) writer.WriteJpg(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, output, 90);
        else writer.WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, output);
        return output.ToArray();
    }

    // A comment segment straight after the start-of-image marker, where cameras put their metadata.
    private static byte[] WithComment(byte[] jpeg, string comment)
    {
        var text = Encoding.ASCII.GetBytes(comment);
        var length = new byte[2];
        // A JPEG segment's length is big-endian and counts its own two bytes but not the marker
        // before it: the 34 characters of Marker give 36.
        BinaryPrimitives.WriteUInt16BigEndian(length, (ushort)(text.Length + 2));
        return [.. jpeg[..2], 0xFF, 0xFE, .. length, .. text, .. jpeg[2..]];
    }

    // Signature and header chunk only; the decoder reads the size from it before any pixel data.
    private static byte[] PngHeader(int width, int height)
    {
        // Eight bytes of signature, then the header chunk: 4 for the length, 4 for the type, 13 of
        // data and 4 for the checksum. The length written at offset 8 counts the data alone.
        var header = new byte[8 + 25];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(header, 0);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(8), 13);
        "IHDR"u8.CopyTo(header.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(20), height);
        (header[24], header[25]) = (8, 6);
        return header;
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Four bytes a pixel, so the image must have been decoded as RedGreenBlueAlpha; alpha is
        // left out of the result.
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
