using Torvane.Engine;

namespace Torvane.Services;

/// <summary>Everything a player does with keys or a pad, across the race, the race menu, the camera and the editor.</summary>
public enum GameAction
{
    Accelerate,
    Brake,
    SteerLeft,
    SteerRight,
    NextCameraAngle,
    RestartFromCheckpoint,
    RestartRace,
    Back,
    CloseTips,

    EditorMoveForward,
    EditorMoveBack,
    EditorMoveLeft,
    EditorMoveRight,
    EditorMoveUp,
    EditorMoveDown,
    EditorRotate,
    EditorClone,
    EditorDelete,
    EditorPlace,
}

/// <summary>
/// The game's keys and pad buttons, in one table that the car, the race menu, the camera, the editor and the
/// help screens all read. The first key of an action is the one help lines name.
/// </summary>
public static class GameActions
{
    // A trigger pressed this far counts; a lighter touch is a resting finger.
    private const float TRIGGER_PRESSED = 0.3f;

    // Below this a stick is taken as centred: worn sticks rest a little off zero.
    private const float STICK_DEAD_ZONE = 0.25f;

    /// <summary>The default bindings; rebinding makes a new map from it.</summary>
    public static ActionMap<GameAction> Map { get; } = ActionMap<GameAction>.Empty
        .Define(GameAction.Accelerate, "Accelerate", KeyCode.W, KeyCode.UpArrow,
            InputBinding.Of(GamepadAxis.RightTrigger, 1, TRIGGER_PRESSED), GamepadButton.South, GamepadButton.RightShoulder)
        .Define(GameAction.Brake, "Brake / reverse", KeyCode.S, KeyCode.DownArrow, KeyCode.Space,
            InputBinding.Of(GamepadAxis.LeftTrigger, 1, TRIGGER_PRESSED), GamepadButton.West, GamepadButton.LeftShoulder)
        .Define(GameAction.SteerLeft, "Steer left", KeyCode.A, KeyCode.LeftArrow,
            GamepadButton.DpadLeft, InputBinding.Of(GamepadAxis.LeftStickX, -1, STICK_DEAD_ZONE))
        .Define(GameAction.SteerRight, "Steer right", KeyCode.D, KeyCode.RightArrow,
            GamepadButton.DpadRight, InputBinding.Of(GamepadAxis.LeftStickX, 1, STICK_DEAD_ZONE))
        .Define(GameAction.NextCameraAngle, "Camera", KeyCode.C, GamepadButton.North)
        .Define(GameAction.RestartFromCheckpoint, "Last checkpoint", KeyCode.R, GamepadButton.East)
        .Define(GameAction.RestartRace, "Restart", KeyCode.Backspace, GamepadButton.Select)
        .Define(GameAction.Back, "Menu", KeyCode.Escape, GamepadButton.Start)
        .Define(GameAction.CloseTips, "Close the tips", KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space)
        .Define(GameAction.EditorMoveForward, "Move forward", KeyCode.UpArrow, KeyCode.W)
        .Define(GameAction.EditorMoveBack, "Move back", KeyCode.DownArrow, KeyCode.S)
        .Define(GameAction.EditorMoveLeft, "Move left", KeyCode.LeftArrow, KeyCode.A)
        .Define(GameAction.EditorMoveRight, "Move right", KeyCode.RightArrow, KeyCode.D)
        .Define(GameAction.EditorMoveUp, "Move up", KeyCode.LeftShift, KeyCode.RightShift)
        .Define(GameAction.EditorMoveDown, "Move down", KeyCode.LeftControl, KeyCode.RightControl)
        .Define(GameAction.EditorRotate, "Rotate", KeyCode.R)
        .Define(GameAction.EditorClone, "Clone", KeyCode.C)
        .Define(GameAction.EditorDelete, "Delete", KeyCode.Delete, KeyCode.X)
        .Define(GameAction.EditorPlace, "Place", KeyCode.Return, KeyCode.KeypadEnter, KeyCode.E);

    /// <summary>The actions of driving a race, for the race's help.</summary>
    public static IEnumerable<GameAction> Race =>
    [
        GameAction.Accelerate, GameAction.Brake, GameAction.SteerLeft, GameAction.SteerRight, GameAction.NextCameraAngle,
        GameAction.RestartFromCheckpoint, GameAction.RestartRace, GameAction.Back,
    ];

    /// <summary>The editor's actions, for the editor's help.</summary>
    public static IEnumerable<GameAction> Editor => Enum.GetValues<GameAction>().Where(a => a >= GameAction.EditorMoveForward);

    /// <summary>A key's name as the race's hints print it, in capitals: "R", "BACKSPACE", "ESC".</summary>
    public static string HintKey(GameAction action) => Map.KeyName(action).ToUpperInvariant();
}
