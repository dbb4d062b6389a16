/*
 * Checks how pictures are looked up by name in an assets folder and how sprites are cut from them.
 * Store writes files into a temporary folder, and the lookup built on that folder is then asked
 * for them by name without extension. A recording logger stands behind the lookup, so the tests
 * can also count the warnings it gives. The last theory needs no files and tests the bounds of a
 * sprite directly.
 */
using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Pictures;
using Korvex.Testing;
using Microsoft.Extensions.Logging;

namespace Korvex.Engine.Tests.Pictures;

public sealed class NamedPicturesTests : IDisposable
{
    private readonly TempDirectory _assets = new();
    private readonly RecordingLogger _log = new();
    private readonly NamedPictures _pictures;

    public NamedPicturesTests()
    {
        _pictures = new NamedPictures(_assets.Path, _log);
    }

    public void Dispose() => _assets.Dispose();

    private void Store(string name, byte[] bytes)
    {
        var path = _assets.Combine(name + ".png");
        // Names may contain folders, as in "Sprites/tile", and WriteAllBytes does not create them.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void A_stored_png_is_found_by_name_and_loaded_once()
    {
        Store("Sprites/tile", TestPng.Encode(2, 1, [1, 2, 3, 255, 4, 5, 6, 255]));

        var picture = _pictures.Find("Sprites/tile");

        Assert.Equal([1, 2, 3, 255, 4, 5, 6, 255], picture!.Rgba);
        // The same instance must come back, so the file is decoded once and the result is kept.
        Assert.Same(picture, _pictures.Find("Sprites/tile"));
        // 2 by 1 pixels become 0.02 by 0.01 units, so a sprite found by name has 100 pixels per
        // unit.
        Assert.Equal(new Vector2(0.02f, 0.01f), _pictures.FindSprite("Sprites/tile")!.WorldSize);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_unknown_user_avatar_is_made_in_code_when_no_readable_file_is_stored(bool damagedFile)
    {
        if (damagedFile)
        {
            Store(NamedPictures.UnknownUser, [1, 2, 3]);
        }

        var avatar = _pictures.Find(NamedPictures.UnknownUser)!;

        Assert.Equal((128, 128), (avatar.Width, avatar.Height));
        // A light figure on a darker ground: the head's centre outshines the corner.
        Assert.True(Pixel(avatar, 64, 48) > Pixel(avatar, 2, 2) + 60);
        Assert.True(Pixel(avatar, 64, 124) > Pixel(avatar, 2, 124) + 60);
        // A missing avatar file is normal and gives no warning, while a damaged one gives exactly
        // one; both end with the picture made in code.
        Assert.Equal(damagedFile ? 1 : 0, _log.At(LogLevel.Warning).Count());
    }

    [Fact]
    public void An_unknown_name_is_null_with_one_warning()
    {
        Assert.Null(_pictures.Find("Sprites/nothing"));
        Assert.Null(_pictures.FindSprite("Sprites/nothing"));
        // Two lookups, one through each method, but a single warning: a miss is remembered and
        // shared by both.
        Assert.Single(_log.At(LogLevel.Warning), m => m.Contains("Sprites/nothing"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../secret")]
    [InlineData("Sprites/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("Sprites//x")]
    [InlineData("Sprites\\x")]
    [InlineData("Sprites/x.png")]
    public void A_name_cannot_reach_outside_the_assets_folder(string name) =>
        Assert.Throws<ArgumentException>(() => _pictures.Find(name));

    [Theory]
    [InlineData(0, 0, 4, 2, 100, true)]
    [InlineData(1, 1, 2, 1, 10, true)]
    [InlineData(3, 0, 2, 2, 100, false)]
    [InlineData(-1, 0, 2, 2, 100, false)]
    [InlineData(0, 0, 0, 2, 100, false)]
    [InlineData(0, 0, 4, 2, 0, false)]
    public void A_sprite_is_a_rectangle_inside_its_picture(float x, float y, float w, float h, float ppu, bool valid)
    {
        // 4 by 2 pixels of four bytes each make the 32 bytes.
        var picture = new Picture(4, 2, new byte[32]);

        // Wrapped in a delegate so that the constructor runs inside the assertion. The rectangle
        // at x = 3 with width 2 would end at 5, past the width of 4, and must throw; (1, 1, 2, 1)
        // ends exactly at the lower edge and is accepted.
        var make = () => new Sprite(picture, new RectF(x, y, w, h), new Vector2(0.5f, 0f), ppu);

        if (valid)
        {
            Assert.Equal(new Vector2(w / ppu, h / ppu), make().WorldSize);
        }
        else
        {
            Assert.Throws<ArgumentException>(make);
        }
    }

    /// <summary>
    /// Reads only the red byte, which is enough to compare brightness in the avatar test.
    /// </summary>
    private static int Pixel(Picture p, int x, int y) => p.Rgba[(y * p.Width + x) * 4];
}
