using Zuldan.Engine.Storage;

namespace Zuldan.Game;

/// <summary>The game's shipped content. The host sets <see cref="Source"/> at start-up; tests point it at fixtures.</summary>
public static class GameContent
{
    private static IContentSource? source;

    /// <summary>Where levels and other content are read from; the content folder found beside the program until set.</summary>
    public static IContentSource Source
    {
        get => source ??= FolderContentSource.FindDefault();
        set => source = value;
    }
}
