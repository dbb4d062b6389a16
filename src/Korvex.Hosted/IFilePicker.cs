namespace Korvex.Hosted;

/// <summary>The desktop's own dialog for choosing a file, where it has one.</summary>
public interface IFilePicker
{
    /// <summary>Whether a dialog can be shown here.</summary>
    bool IsAvailable { get; }

    /// <summary>The path of the picture file the player chose, or null when they chose none; never throws.</summary>
    Task<string?> ChoosePicture();
}
