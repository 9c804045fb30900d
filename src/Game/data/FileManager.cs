using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>Reads packaged text resources by resource path.</summary>
public sealed class FileManager : Singleton<FileManager>
{
    /// <summary>The whole text at <paramref name="file"/>, or null (logged) when there is no such resource.</summary>
    public string? ReadResourceText(string file)
    {
        string? text = World.Current.Assets.ReadText(file);
        if (text is null) World.Current.Log.Error($"Resource not found: \"{file}\"");
        return text;
    }
}
