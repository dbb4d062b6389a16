using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvex.Engine.Pictures;

/// <summary>
/// Pictures stored with the app, looked up by name ("Sprites/unknowuser"). A name is a PNG file under
/// the assets folder (Assets/Sprites/unknowuser.png beside the program); when the file is missing or
/// damaged, a picture made in code for that name is used. Each picture is loaded once.
/// </summary>
public sealed class NamedPictures
{
    /// <summary>The default avatar for players without a photo.</summary>
    public const string UnknownUser = "Sprites/unknowuser";

    private readonly Dictionary<string, Func<Picture>> _generated = new(StringComparer.Ordinal)
    {
        [UnknownUser] = () => DefaultAvatar.Create(),
    };
    private readonly Dictionary<string, Picture?> _cache = new(StringComparer.Ordinal);
    private readonly ILogger _log;

    /// <param name="assetsRoot">The assets folder; by default Assets/ beside the program.</param>
    public NamedPictures(string? assetsRoot = null, ILogger? log = null)
    {
        AssetsRoot = Path.GetFullPath(assetsRoot ?? Path.Combine(AppContext.BaseDirectory, "Assets"));
        _log = log ?? NullLogger.Instance;
    }

    public string AssetsRoot { get; }

    /// <summary>Supplies the picture for a name when no file is stored for it.</summary>
    public void Register(string name, Func<Picture> create)
    {
        CheckName(name);
        _generated[name] = create;
        _cache.Remove(name);
    }

    /// <summary>The picture stored under the name, or null (with a warning logged once) when there is none.</summary>
    /// <exception cref="ArgumentException">The name is not slash-separated letters, digits, '-' and '_'.</exception>
    public Picture? Find(string name)
    {
        CheckName(name);
        if (!_cache.TryGetValue(name, out var picture))
        {
            picture = Load(name);
            _cache[name] = picture;
        }
        return picture;
    }

    /// <summary>The whole picture as a sprite with its pivot in the centre, or null.</summary>
    public Sprite? FindSprite(string name, float pixelsPerUnit = 100f) =>
        Find(name) is { } picture ? Sprite.Whole(picture, pixelsPerUnit) : null;

    private Picture? Load(string name)
    {
        var path = Path.Combine(AssetsRoot, name.Replace('/', Path.DirectorySeparatorChar) + ".png");
        if (File.Exists(path))
        {
            try
            {
                return PictureDecoder.Decode(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                _log.LogWarning("Picture {Name} at {Path} could not be read: {Reason}", name, path, e.Message);
            }
        }
        if (_generated.TryGetValue(name, out var create))
        {
            return create();
        }
        _log.LogWarning("No picture is stored under {Name}", name);
        return null;
    }

    // Names come from code, but a name must never reach outside the assets folder.
    private static void CheckName(string name)
    {
        var parts = name.Split('/');
        if (name.Length == 0 || parts.Any(p => p.Length == 0 || !p.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')))
        {
            throw new ArgumentException($"'{name}' is not a picture name (slash-separated letters, digits, '-' and '_').", nameof(name));
        }
    }
}
