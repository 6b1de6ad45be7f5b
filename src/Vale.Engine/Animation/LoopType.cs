/*
 * Names the repeat styles; an unset value is Restart, being zero.
 */
namespace Vale.Engine.Animation;

public enum LoopType { Restart, Yoyo, Incremental }
