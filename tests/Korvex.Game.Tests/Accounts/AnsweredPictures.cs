using Korvex.Hosted;

namespace Korvex.Game.Tests.Accounts;

/// <summary>A picture client whose requests wait until the test answers them; it keeps every address asked for.</summary>
public sealed class AnsweredPictures : IPictureDownloader
{
    public List<(string Uri, TaskCompletionSource<PictureDownload> Reply)> Requests { get; } = [];

    public Task<PictureDownload> Get(string uri)
    {
        var reply = new TaskCompletionSource<PictureDownload>();
        Requests.Add((uri, reply));
        return reply.Task;
    }

    /// <summary>Answers every open request with a picture of this size.</summary>
    public void AnswerAll(int width, int height)
    {
        foreach (var (_, reply) in Requests)
        {
            reply.TrySetResult(new PictureDownload(PhotoFile.Png(width, height), null));
        }
    }
}
