/*
 * Names the rotation modes; an unset value is Fast, being zero.
 */
namespace Vale.Engine.Animation;

public enum RotateMode { Fast, FastBeyond360, WorldAxisAdd, LocalAxisAdd }
