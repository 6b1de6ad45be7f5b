/*
 * Tween invokes these through a guard that logs exceptions.
 */
namespace Vale.Engine.Animation;

public delegate void TweenCallback();
