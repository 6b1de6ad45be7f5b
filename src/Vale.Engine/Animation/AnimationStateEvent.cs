/*
 * Passes the track entry concerned to AnimationState's start, complete and end handlers.
 */
namespace Vale.Engine.Animation;

public delegate void AnimationStateEvent(TrackEntry entry);
