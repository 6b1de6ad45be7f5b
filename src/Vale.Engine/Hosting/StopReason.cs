namespace Vale.Engine.Hosting;

/// <summary>Why the host's frame loop ended.</summary>
public enum StopReason { None, WindowClosed, Quit, FrameLimit, TimeLimit, Error, ConditionMet }
