using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvex.Engine.Storage;

/// <summary>
/// Settings kept in <c>settings.json</c> in a directory. Loaded once at construction; a change is
/// written shortly after the last one (debounced, off the main thread) and at the latest by
/// <see cref="Save"/>, which the host calls when the game quits. Every write replaces the file
/// atomically (temporary file in the same directory, flushed to disk, renamed over), so a crash
/// leaves either the old or the new file. A damaged file is moved aside and the store starts empty.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore, IDisposable
{
    public const string FileName = "settings.json";

    /// <summary>How long after the last change the file is written on its own.</summary>
    public static readonly TimeSpan DefaultSaveDelay = TimeSpan.FromSeconds(1);

    private const string TempPrefix = FileName + ".tmp-";
    private const string DamagedPrefix = FileName + ".damaged-";

    private readonly object _writeGate = new();
    private readonly string _directory;
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly TimeSpan _saveDelay;
    private ITimer? _timer;
    private long _version;
    private long _savedVersion;
    private bool _disposed;

    /// <param name="directory">Where settings.json lives; created on the first write.</param>
    /// <param name="log">Receives the warning about a damaged file and write failures.</param>
    /// <param name="saveDelay">Debounce before a background write; <see cref="Timeout.InfiniteTimeSpan"/> writes only in <see cref="Save"/>.</param>
    /// <param name="time">The clock for the debounce timer.</param>
    public FileSettingsStore(string directory, ILogger? log = null, TimeSpan? saveDelay = null, TimeProvider? time = null)
    {
        _directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(_directory, FileName);
        _log = log ?? NullLogger.Instance;
        _time = time ?? TimeProvider.System;
        _saveDelay = saveDelay ?? DefaultSaveDelay;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where a damaged file was moved when this store loaded, or null.</summary>
    public string? DamagedFileMovedTo { get; private set; }

    /// <summary>Called after the temporary file is on disk and before it replaces settings.json (tests simulate a crash here).</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Writes the file now if anything changed since the last write. Failures are logged, never thrown.</summary>
    public override void Save()
    {
        lock (Gate)
        {
            _timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
        WriteIfChanged();
    }

    /// <summary>Stops the background timer and writes what is pending.</summary>
    public void Dispose()
    {
        lock (Gate)
        {
            _disposed = true;
            _timer?.Dispose();
            _timer = null;
        }
        WriteIfChanged();
    }

    protected override void OnChanged()
    {
        _version++;
        if (_disposed || _saveDelay == Timeout.InfiniteTimeSpan)
        {
            return;
        }
        if (_timer is null)
        {
            _timer = _time.CreateTimer(_ => SaveFromTimer(), null, _saveDelay, Timeout.InfiniteTimeSpan);
        }
        else
        {
            _timer.Change(_saveDelay, Timeout.InfiniteTimeSpan);
        }
    }

    private void SaveFromTimer()
    {
        try
        {
            WriteIfChanged();
        }
        catch (Exception e)
        {
            // A background thread must not take the process down.
            _log.LogError(e, "Saving settings in the background failed");
        }
    }

    private void WriteIfChanged()
    {
        lock (_writeGate)
        {
            KeyValuePair<string, object>[] values;
            long version;
            lock (Gate)
            {
                if (_version == _savedVersion)
                {
                    return;
                }
                version = _version;
                values = Snapshot();
            }
            if (TryWrite(SettingsJson.Write(values)))
            {
                _savedVersion = version;
            }
        }
    }

    private bool TryWrite(byte[] bytes)
    {
        var temp = Path.Combine(_directory, TempPrefix + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            Directory.CreateDirectory(_directory);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError("Could not save settings to {Path}: {Reason}", FilePath, e.Message);
            TryDelete(temp);
            return false;
        }
    }

    private void Load()
    {
        RemoveStrayTempFiles();
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"it could not be read ({e.Message})");
            return;
        }
        if (SettingsJson.TryRead(bytes, out var error) is { } values)
        {
            ReplaceAll(values);
        }
        else
        {
            SetAside(error);
        }
    }

    private void SetAside(string reason)
    {
        var stamp = _time.GetUtcNow().ToString("yyyyMMdd-HHmmss");
        var aside = Path.Combine(_directory, DamagedPrefix + stamp);
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = Path.Combine(_directory, $"{DamagedPrefix}{stamp}-{n}");
        }
        try
        {
            File.Move(FilePath, aside);
            DamagedFileMovedTo = aside;
            _log.LogWarning("Settings file {Path} is damaged ({Reason}); moved it to {Aside} and started with defaults",
                FilePath, reason, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError("Settings file {Path} is damaged ({Reason}) and could not be moved aside: {Error}; started with defaults",
                FilePath, reason, e.Message);
        }
    }

    // Left by a write that was interrupted before its rename; settings.json itself is intact.
    private void RemoveStrayTempFiles()
    {
        if (!Directory.Exists(_directory))
        {
            return;
        }
        foreach (var stray in Directory.EnumerateFiles(_directory, TempPrefix + "*"))
        {
            TryDelete(stray);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: a stray temporary file is ignored and removed at the next start.
        }
    }
}
