/*
 * Receives the interpolated value each time a Tweener evaluates itself.
 */
namespace Vale.Engine.Animation;

public delegate void TweenSetter<in T>(T value);
