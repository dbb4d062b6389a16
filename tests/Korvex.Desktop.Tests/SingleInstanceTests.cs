using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Korvex.Desktop.Instance;
using Korvex.Testing;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvex.Desktop.Tests;

/// <summary>One running window per profile: the socket in the runtime directory and what later starts hand over through it.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SingleInstanceTests : IDisposable
{
    private readonly TempDirectory _runtime = new();
    private readonly ConcurrentQueue<string> _received = new();
    private readonly List<SingleInstance> _running = [];

    private (InstanceStart, SingleInstance?) Start(string address, TimeSpan? limit = null)
    {
        var started = SingleInstance.Start(_runtime.Path, address, a =>
        {
            _received.Enqueue(a);
            return true;
        }, NullLogger.Instance, limit);
        if (started.Instance is { } instance)
        {
            lock (_running)
            {
                _running.Add(instance);
            }
        }
        return started;
    }

    private string SocketPath => Path.Combine(_runtime.Path, SingleInstance.SocketName);

    private void Until(Func<bool> condition, string what) => Eventually.Until(condition, what);

    [Fact]
    public void A_second_start_hands_its_address_to_the_first_over_a_socket_only_its_user_may_use()
    {
        var (first, _) = Start("");
        var (second, secondInstance) = Start("korvex://friend?friend&id=42&nick=Ann%20Lee");

        Assert.Equal((InstanceStart.Primary, InstanceStart.HandedOver), (first, second));
        Assert.Null(secondInstance);
        Until(() => _received.Contains("korvex://friend?friend&id=42&nick=Ann%20Lee"), "the address at the first start");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SocketPath));
        using var peer = Connect();
        Assert.Equal(PeerCredentials.CurrentUser, PeerCredentials.UserOf(peer));
    }

    [Fact]
    public void Starters_racing_for_one_profile_make_exactly_one_window_that_gets_every_other_address()
    {
        const int starters = 6;
        var results = new ConcurrentBag<InstanceStart>();
        using var go = new Barrier(starters);
        var threads = Enumerable.Range(0, starters).Select(i => new Thread(() =>
        {
            go.SignalAndWait();
            results.Add(Start("korvex://friend?friend&id=" + i + "&nick=N").Item1);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(1, results.Count(r => r == InstanceStart.Primary));
        Until(() => _received.Count == starters - 1, "every other start's address");
        Assert.True(File.Exists(SocketPath));
    }

    [Fact]
    public void A_socket_left_by_a_run_that_died_is_cleaned_up_and_the_next_start_becomes_the_window()
    {
        // A closed socket removes its file; one moved away first leaves it behind, as a crash does.
        var elsewhere = SocketPath + ".dead";
        using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            dead.Bind(new UnixDomainSocketEndPoint(elsewhere));
            File.Move(elsewhere, SocketPath);
        }
        Assert.True(File.Exists(SocketPath));

        Assert.Equal(InstanceStart.Primary, Start("").Item1);
        Assert.Equal(InstanceStart.HandedOver, Start("korvex://x?game").Item1);
        Until(() => _received.Contains("korvex://x?game"), "the hand-over to the new window");
    }

    [Fact]
    public void A_message_over_8_KiB_is_refused_and_a_silent_sender_is_dropped_without_holding_up_the_next()
    {
        Start("", TimeSpan.FromMilliseconds(300));

        using (var flood = Connect())
        {
            flood.Send(Encoding.ASCII.GetBytes(new string('a', SingleInstance.MaxMessageBytes + 1)));
            flood.Shutdown(SocketShutdown.Send);
            var answer = new byte[1];
            Assert.Equal(1, flood.Receive(answer));
            Assert.Equal(0, answer[0]);
        }
        using var silent = Connect();
        Assert.Equal(InstanceStart.HandedOver, Start("korvex://x?game").Item1);
        Until(() => _received.Contains("korvex://x?game"), "the hand-over after the silent one");
        Assert.Single(_received);
        // The silent sender's time ran out: the window hung up on it.
        silent.ReceiveTimeout = 5000;
        Assert.Equal(0, silent.Receive(new byte[1]));
    }

    [Fact]
    public void A_runtime_directory_too_deep_for_a_socket_address_is_said_so_and_hands_nothing_over()
    {
        var deep = _runtime.Combine(new string('d', SingleInstance.MaxPathBytes));

        Assert.False(SingleInstance.TryHandOver(deep, "korvex://x?game", NullLogger.Instance));
        var failure = Assert.Throws<IOException>(() => SingleInstance.Start(deep, "", _ => true, NullLogger.Instance));
        Assert.Contains("longer than a socket address", failure.Message);
    }

    private Socket Connect()
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(SocketPath));
        return socket;
    }

    public void Dispose()
    {
        foreach (var instance in _running)
        {
            instance.Dispose();
        }
        _runtime.Dispose();
    }
}
