using System.Numerics;
using Halvix;
using Vale.Engine;
using Vale.Engine.UI;

namespace Vale.Shell.Boot;

// The start-up logo: played before the boot when the deployment names one. Its end (or its failure, which
// the video manager treats as an end) runs Init through the video manager's logo rule.
public sealed partial class GameManager
{
    /// <summary>The render texture videos play into.</summary>
    public const string VideoTexturePath = "Build/VideoTexture";

    VideoManager? Video => BootServices.Managers.Video ?? GetComponent<VideoManager>();

    /// <summary>Starts the logo video; false when there is none to play (the caller runs Init itself).</summary>
    bool PlayLogo()
    {
        var url = DeploymentSettings.Current.LogoVideo;
        if (url.Length == 0) return false;
        var vm = Video;
        if (vm == null) { Log.Warning("start-up logo skipped: there is no video manager"); return false; }
        try { vm.Init(VideoTexturePath); }
        catch (Exception e) when (e is InvalidOperationException or IOException or AssetBundleException)
        {
            Log.Error($"start-up logo skipped: {e.Message}");
            return false;
        }
        var screen = new SceneObject("logo", typeof(RawImage), typeof(LogoScreen));
        screen.Transform.SetParent(canvas, false);
        var rt = (RectTransform)screen.Transform;
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero; rt.OffsetMax = Vector2.Zero;
        screen.GetComponent<LogoScreen>()!.Manager = vm;
        vm.Play(url);
        return true;
    }
}

/// <summary>Shows the logo video over the whole canvas while it plays, then goes.</summary>
public sealed class LogoScreen : Behaviour
{
    public VideoManager? Manager { get; set; }

    protected override void LateUpdate()
    {
        var image = GetComponent<RawImage>();
        if (Manager == null || !Manager.isLogo || image == null) { Destroy(SceneObject); return; }
        var tex = Manager.vp?.texture;
        image.Texture = tex;
        image.Color = tex == null ? Color.Black : Color.White;
    }
}
