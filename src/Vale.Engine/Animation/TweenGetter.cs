/*
 * Reads the start value once, on a Tweener's first step.
 */
namespace Vale.Engine.Animation;

public delegate T TweenGetter<out T>();
