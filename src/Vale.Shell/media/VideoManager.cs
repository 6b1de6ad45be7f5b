using Vale.Engine;

namespace Halvix;

/// <summary>Video playback. Waiting for the video issue: the operations exist and do nothing yet.</summary>
public class VideoManager : Behaviour
{
    public void Init(string renderTexturePath) { }
    public void Play(string url) { }
    public void PlayVideo(string name, string url, object? endFunction) { }
    public void OnPause() { }
    public void OnStop() { }
    public void SetTime(double seconds) { }
}
