namespace Torvane.Services;

/// <summary>The names the game's scenes are registered under; nothing else spells them.</summary>
public static class SceneNames
{
    public const string MENU = "Menu";
    public const string BUILD = "Build";
    public const string RACE = "Race";
    public const string GARAGE = "Garage";
    public const string MULTIPLAYER_END = "MultiplayerEnd";

    /// <summary>The race scene entered straight into the practice area.</summary>
    public const string DRIVE = "Drive";
}
