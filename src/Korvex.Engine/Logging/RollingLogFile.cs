using System.Text;

namespace Korvex.Engine.Logging;

/// <summary>
/// A plain-text log file that rolls at a size limit: korvex.log becomes korvex.log.1, .1 becomes .2,
/// and so on, keeping a few old files. Safe to write from any thread. A file that cannot be written
/// turns the file log off rather than disturb the game.
/// </summary>
public sealed class RollingLogFile : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _length;
    private bool _failed;

    /// <param name="path">The current file; old ones get .1, .2, ... appended.</param>
    /// <param name="maxBytes">Size at which the file rolls over.</param>
    /// <param name="keepOldFiles">How many rolled files to keep.</param>
    public RollingLogFile(string path, long maxBytes = 1024 * 1024, int keepOldFiles = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        ArgumentOutOfRangeException.ThrowIfNegative(keepOldFiles);
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        KeepOldFiles = keepOldFiles;
    }

    public string Path { get; }
    public long MaxBytes { get; }
    public int KeepOldFiles { get; }

    /// <summary>Appends one entry (a line, or several for an exception) and flushes it.</summary>
    public void Write(string entry)
    {
        var bytes = Encoding.UTF8.GetByteCount(entry) + 1;
        lock (_gate)
        {
            if (_failed)
            {
                return;
            }
            try
            {
                if (_writer is null)
                {
                    Open();
                }
                else if (_length > 0 && _length + bytes > MaxBytes)
                {
                    Roll();
                }
                _writer!.Write(entry);
                _writer.Write('\n');
                _writer.Flush();
                _length += bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                _writer?.Dispose();
                _writer = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
            _failed = true;
        }
    }

    private void Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        var stream = new FileStream(Path, options);
        _length = stream.Length;
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        if (_length + 1 > MaxBytes)
        {
            Roll();
        }
    }

    private void Roll()
    {
        _writer?.Dispose();
        _writer = null;
        for (var n = KeepOldFiles - 1; n >= 1; n--)
        {
            if (File.Exists($"{Path}.{n}"))
            {
                File.Move($"{Path}.{n}", $"{Path}.{n + 1}", overwrite: true);
            }
        }
        if (KeepOldFiles > 0)
        {
            File.Move(Path, $"{Path}.1", overwrite: true);
        }
        else
        {
            File.Delete(Path);
        }
        Open();
    }
}
