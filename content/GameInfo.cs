namespace LinhaViva.Content;

/// <summary>The game's name, version and the folder its data lives in.</summary>
public static class GameInfo
{
    public const string Title = "Linha Viva";
    public const string DataFolderName = "LinhaViva";
    public const string Version = "0.1.0";
    public const int VersionNumber = 1;
    /// <summary>The map a first start drives on, until the garage menu lets the player choose.</summary>
    public const string DefaultMap = "NovaPinheira";
    public const string DefaultScene = Driving.CanvasScene.Name;
}
