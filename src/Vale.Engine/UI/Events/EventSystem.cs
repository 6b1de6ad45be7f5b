namespace Vale.Engine.UI;

/// <summary>Turns the mouse into pointer events on the topmost raycast target.</summary>
public sealed partial class EventSystem : IFrameSystem
{
    readonly UIRuntime _ui;
    internal EventSystem(UIRuntime ui) { _ui = ui; }
    public static EventSystem Current => UIRuntime.Get().Events;
    public FramePhase Phase => FramePhase.Input;
    public void Run() { }
}
