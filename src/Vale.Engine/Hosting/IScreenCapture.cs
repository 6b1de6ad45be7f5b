namespace Vale.Engine.Hosting;

/// <summary>A platform that can save the frame it draws.</summary>
public interface IScreenCapture
{
    /// <summary>Saves the frame being drawn (or the next one) as PNG; the task ends when the file is written.</summary>
    Task QueueScreenshot(string path);
}
