namespace Vale.Shell.Boot;

/// <summary>Connects the boot to the real subsystems that exist in this build.</summary>
public static class BootDefaults
{
    public static void Install(DeploymentSettings settings)
    {
        // The downloader, asset bundles, update panel widgets and package signatures join here as they land.
    }
}
