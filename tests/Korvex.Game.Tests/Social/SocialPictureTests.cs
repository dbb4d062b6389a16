using Korvex.Game.Tests.Accounts;
using Korvex.Social;

namespace Korvex.Game.Tests.Social;

public sealed class SocialPictureTests
{
    [Theory]
    [InlineData(128, 128, 128)]
    [InlineData(1, 1, 1)]
    [InlineData(50, 80, 50)]
    [InlineData(300, 200, 128)]
    public void A_picture_of_any_size_makes_a_sprite_of_its_lower_left_square(int width, int height, int side)
    {
        var sprite = SocialPicture.From(PhotoFile.Png(width, height))!;

        Assert.Equal(new Engine.Mathematics.RectF(0, height - side, side, side), sprite.Rect);
    }

    [Fact]
    public void Bytes_that_are_no_picture_make_no_sprite() => Assert.Null(SocialPicture.From("<html>not a picture</html>"u8.ToArray()));
}
