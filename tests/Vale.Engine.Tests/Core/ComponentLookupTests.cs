using Vale.Engine.Hosting;
using Vale.Engine.UI;

namespace Vale.Engine.Tests.Core;

/// <summary>Components looked up by class name, as scripts do.</summary>
[Collection(nameof(ComponentLookupTests))] // its own worlds only: runs beside the assembly's collection
public class ComponentLookupTests
{
    [Fact]
    public void AComponentIsFoundByItsOwnOrABaseClassNameAndDestroyedOnesAreSkipped()
    {
        new HeadlessHost();
        var o = new SceneObject("o", ui: true);
        var image = o.AddComponent<Image>();
        var button = o.AddComponent<Button>();

        Assert.Same(image, o.GetComponent("Image"));
        Assert.Same(image, o.GetComponent("Vale.Engine.UI.Image"));
        Assert.Same(image, o.GetComponent("Graphic"));          // a base class
        Assert.Same(button, o.GetComponent("Selectable"));
        Assert.Same(o.Transform, o.GetComponent("Transform"));  // RectTransform is one
        Assert.Null(o.GetComponent("Text"));
        Assert.Null(o.GetComponent("EngineObject"));            // not a component class

        EngineObject.DestroyImmediate(image);
        Assert.Null(o.GetComponent("Image"));
    }
}
