/*
 * Checks that one AppIdentity supplies the folder names, the host's temporary root and the name on
 * the device's file access screen.
 */
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;

namespace Engine.Tests.Platform;

[Collection("Scene")]
public sealed class AppIdentityTests
{
    [Fact]
    public void The_hosts_folders_and_device_screen_carry_the_apps_name()
    {
        var app = new AppIdentity("Clipper 2", "ClipperData", "クリップを選択");
        Assert.Equal("ClipperData", Path.GetFileName(AppPaths.DefaultDataDir(app)));
        Assert.Equal("ClipperData", Path.GetFileName(AppPaths.DefaultConfigDir(app)));

        // Creating the host installs the identity in AppPaths; the calls above it had to be handed
        // the identity instead.
        using var host = new HeadlessHost(identity: app);
        Assert.StartsWith("clipperdata-test-", Path.GetFileName(host.Root));
        Assert.Same(app, AppPaths.Identity);
        Device.StartActivity(Device.ManageAllFilesAccessAction);
        Assert.Equal("Clipper 2", host.Find(SystemScreens.RootName + "/Sheet/AppName").GetComponent<Label>()!.text);
    }
}
