/*
 * Declares a graphic that adds nothing to its MaskableGraphic base.
 */
namespace Vale.Engine.UI;

public class Text : MaskableGraphic { }
