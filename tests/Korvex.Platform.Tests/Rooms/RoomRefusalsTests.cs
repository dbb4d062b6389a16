using Korvex.Hosted;
using Korvex.Protocol;

namespace Korvex.Platform.Tests.Rooms;

/// <summary>The refusal codes the game reacts to are the room server's own.</summary>
public sealed class RoomRefusalsTests
{
    [Theory]
    [InlineData(RoomRefusals.IllegalMove, RoomErrorCode.IllegalMove)]
    [InlineData(RoomRefusals.ResultRefused, RoomErrorCode.ResultRefused)]
    [InlineData(RoomRefusals.StakeNotCovered, RoomErrorCode.StakeNotCovered)]
    public void A_refusal_code_is_the_servers_number(int code, RoomErrorCode server) => Assert.Equal((int)server, code);
}
