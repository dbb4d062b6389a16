namespace Korvex.Server.Rooms.Grains;

public sealed partial class RoomGrain : IIncomingGrainCallFilter
{
    /// <summary>
    /// Each call's changes are written and told before its reply (see <see cref="Commit"/>). A room
    /// that is not open after a call goes at once: a lookup of a room that does not exist, or a call
    /// that reached a room after its last member left, leaves nothing behind.
    /// </summary>
    public async Task Invoke(IIncomingGrainCallContext context)
    {
        await context.Invoke();
        await Commit();
        if (!_open) DeactivateOnIdle();
    }
}
