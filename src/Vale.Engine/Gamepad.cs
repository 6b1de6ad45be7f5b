namespace Vale.Engine;

/// <summary>Buttons of a standard gamepad, by position (South is A on an Xbox pad, Cross on a PlayStation pad).</summary>
public enum GamepadButton
{
    South, East, West, North, DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Select, Start, Guide, LeftStick, RightStick,
}

/// <summary>Axes of a standard gamepad: sticks from -1 to 1 (y down), triggers from -1 released to 1 pressed.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>One gamepad slot as the backend sees it this frame.</summary>
public sealed class GamepadState
{
    public const int ButtonCount = (int)GamepadButton.RightStick + 1;
    public const int AxisCount = (int)GamepadAxis.RightTrigger + 1;
    /// <summary>Number of gamepad slots (pads 0 to 3).</summary>
    public const int SlotCount = 4;

    /// <summary>A fresh set of empty slots.</summary>
    internal static GamepadState[] NewSlots()
    {
        var slots = new GamepadState[SlotCount];
        for (int i = 0; i < SlotCount; i++) slots[i] = new();
        return slots;
    }

    public bool Connected;
    public string Name = "";
    public readonly bool[] Buttons = new bool[ButtonCount];
    public readonly float[] Axes = new float[AxisCount];

    internal void CopyFrom(GamepadState other)
    {
        Connected = other.Connected;
        Name = other.Name;
        Array.Copy(other.Buttons, Buttons, ButtonCount);
        Array.Copy(other.Axes, Axes, AxisCount);
    }

    internal void Clear()
    {
        Connected = false;
        Name = "";
        Array.Clear(Buttons);
        Array.Clear(Axes);
    }
}
