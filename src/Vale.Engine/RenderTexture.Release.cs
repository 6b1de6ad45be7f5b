namespace Vale.Engine;

public partial class RenderTexture
{
    /// <summary>How often the contents were released; the renderer re-creates its GPU copy on next use.</summary>
    public int ReleaseCount { get; private set; }

    /// <summary>Frees the contents: pixels go back to transparent black and the GPU copy is dropped.</summary>
    public void Release()
    {
        Array.Clear(Pixels);
        BackendHandle = null;
        ReleaseCount++;
        Apply();
    }
}
