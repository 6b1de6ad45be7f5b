/*
 * Names two path shapes; an unset value is Linear, being zero.
 */
namespace Vale.Engine.Animation;

public enum PathType { Linear, CatmullRom }
