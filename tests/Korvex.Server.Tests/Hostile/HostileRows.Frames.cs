using System.Buffers;
using Korvex.Protocol;
using MessagePack;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Korvex.Server.Tests.Hostile;

internal static partial class HostileRows
{
    /// <summary>Frames no SignalR client writes: the server closes the connection, and only that one.</summary>
    private static async Task MalformedFrames(Arena arena)
    {
        byte[][] frames =
        [
            // 0xC1 is the one byte MessagePack never uses.
            Framed([0xC1, 0xC1, 0xC1]),
            Framed(CutShortInvocation()),
            Framed(TypeAsText()),
        ];
        foreach (var frame in frames)
        {
            var raw = await arena.RawConnected();
            await raw.SendFrame(frame);
            await raw.Closed;
        }
    }

    /// <summary>Invocations that parse but do not fit the method: answered with an error, the connection stays.</summary>
    private static async Task WrongShapes(Arena arena)
    {
        var raw = await arena.RawConnected();
        object?[][] calls =
        [
            ["not a number", 42],
            [1L],
            [1L, new Dictionary<string, int> { ["a"] = 1 }],
        ];
        foreach (var args in calls)
        {
            var answer = await raw.InvokeRaw(nameof(IRoomHub.JoinRoom), typeof(CallReply), args);
            Assert.NotNull(answer.Error);
        }
        var unknown = await raw.InvokeRaw("DropAllRooms", typeof(object));
        Assert.NotNull(unknown.Error);
        Assert.Equal(RoomErrorCode.RoomNotFound, (await raw.Invoke<CallReply>(nameof(IRoomHub.JoinRoom), 1L, Names.Unique("n"))).Code);
    }

    /// <summary>One message beyond the server's receive limit closes its connection before anything is applied.</summary>
    private static async Task OversizedMessage(Arena arena)
    {
        var raw = await arena.RawConnected();
        var room = Names.Unique("big");
        await raw.Send(new InvocationMessage("9", nameof(IRoomHub.JoinOrCreateRoom), [1L, room, new RoomOptions(), new string('x', 20_000)]));
        await raw.Closed;
        await arena.NothingLeftUnder([room]);
    }

    /// <summary>A frame as the hub protocol carries it: the body's length as a 7-bit varint, then the body.</summary>
    private static byte[] Framed(ReadOnlySpan<byte> body)
    {
        var frame = new List<byte>(body.Length + 5);
        for (var length = (uint)body.Length; ; length >>= 7)
        {
            frame.Add((byte)(length < 0x80 ? length : (length & 0x7F) | 0x80));
            if (length < 0x80) break;
        }
        frame.AddRange(body);
        return [.. frame];
    }

    /// <summary>An invocation cut short: a five-element array that ends after two.</summary>
    private static byte[] CutShortInvocation()
    {
        var buffer = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        writer.WriteArrayHeader(5);
        writer.Write(1);
        writer.WriteMapHeader(0);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A message whose type is given as text instead of a number.</summary>
    private static byte[] TypeAsText()
    {
        var buffer = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        writer.WriteArrayHeader(1);
        writer.Write("Invocation");
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }
}
