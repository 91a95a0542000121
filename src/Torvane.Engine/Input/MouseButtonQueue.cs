namespace Torvane.Engine;

/// <summary>
/// Mouse button changes as the window reported them, handed out one change per button per frame. A click
/// whose press and release both arrive between two frames is then pressed in one frame and released in
/// the next, so everything that compares frames (buttons, drags, the interface) sees it exactly once.
/// </summary>
public sealed class MouseButtonQueue
{
    public const int BUTTONS = 3;

    /// <summary>Changes kept while nobody polls (a window that stopped drawing); older ones are dropped.</summary>
    private const int CAPACITY = 64;

    private readonly Queue<(int Button, bool Down)> _events = new();
    private readonly Queue<(int Button, bool Down)> _later = new();
    private readonly bool[] _held = new bool[BUTTONS];
    private readonly bool[] _changed = new bool[BUTTONS];

    /// <summary>Records one press or release; buttons past the first three are ignored.</summary>
    public void Add(int button, bool down)
    {
        if ((uint)button >= BUTTONS)
        {
            return;
        }

        if (_events.Count >= CAPACITY)
        {
            _events.Dequeue();
        }

        _events.Enqueue((button, down));
    }

    /// <summary>The buttons' states for one frame; a change beyond the first of a button this frame waits for the next.</summary>
    public void Fill(bool[] held, bool[] pressed, bool[] released)
    {
        Array.Clear(_changed);
        while (_events.TryDequeue(out var e))
        {
            if (_changed[e.Button])
            {
                _later.Enqueue(e);
                continue;
            }

            if (_held[e.Button] == e.Down)
            {
                continue;
            }

            _held[e.Button] = e.Down;
            _changed[e.Button] = true;
            (e.Down ? pressed : released)[e.Button] = true;
        }

        while (_later.TryDequeue(out var e))
        {
            _events.Enqueue(e);
        }

        Array.Copy(_held, held, BUTTONS);
    }
}
