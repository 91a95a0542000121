/*
 * Checks how held keys and gamepad controls become the car's two axes, on a headless host with a
 * scene that holds only a CarInputManager. Each case is a string of controls which the test
 * presses through the scripted input before running one frame and reading the axes.
 */
using Torvane.Car;
using Torvane.Engine;

namespace Torvane.Game.Tests.Car;

public sealed class CarInputTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create(headless: true);
    private readonly ScriptedInput _input;

    public CarInputTests()
    {
        _input = ScriptedInput.Install(_host);
        Torvane.Engine.SceneManager.Register("CarInput", _ => new GameObject("CarInput").AddComponent<CarInputManager>());
        _host.LoadScene("CarInput");
        _host.RunFrame(0.02f);
    }

    public void Dispose() => _host.Shutdown();

    /// <summary>
    /// Triggers act as switches, so 0.5 gives a full 1 and 0.2 gives nothing. The stick keeps its
    /// value at -0.6 but counts as centred at 0.2.
    /// </summary>
    public static TheoryData<string, float, float> Cases => new()
    {
        { "W S", 1, 0 },
        { "Space", -1, 0 },
        { "DownArrow", -1, 0 },
        { "A D", 0, 1 },
        { "LeftArrow", 0, -1 },
        { "pad:RightTrigger=0.5 pad:LeftStickX=-0.6", 1, -0.6f },
        { "pad:RightTrigger=0.2 pad:LeftStickX=0.2", 0, 0 },
        { "pad:West pad:DpadRight", -1, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Forward_wins_over_braking_and_right_over_left_on_keys_and_pad(string held, float vertical, float horizontal)
    {
        foreach (var part in held.Split(' '))
        {
            if (!part.StartsWith("pad:", StringComparison.Ordinal))
            {
                _input.Press(Enum.Parse<KeyCode>(part));
            }
            else if (part.Split('=') is [var axis, var value])
            {
                // The first four characters are the "pad:" mark. The invariant culture keeps "0.5"
                // readable where a comma is the decimal sign.
                _input.SetGamepadAxis(0, Enum.Parse<GamepadAxis>(axis[4..]), float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                _input.PressGamepadButton(0, Enum.Parse<GamepadButton>(part[4..]));
            }
        }

        _host.RunFrame(0.02f);

        var car = GameObject.Find("CarInput")!.GetComponent<CarInputManager>()!;
        Assert.Equal((vertical, horizontal), (car.verticalAxis, car.horizontalAxis));
    }
}
