namespace Korvex.Game.Tests.Accounts;

/// <summary>Picture files made in the test, as a player would choose them.</summary>
public static class PhotoFile
{
    public static byte[] Png(int width, int height)
    {
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[width * height * 3], width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, png);
        return png.ToArray();
    }
}
