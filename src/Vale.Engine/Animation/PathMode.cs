/*
 * Names the path modes; an unset value is Ignore, being zero.
 */
namespace Vale.Engine.Animation;

public enum PathMode { Ignore, Full3D, TopDown2D, Sidescroller2D }
