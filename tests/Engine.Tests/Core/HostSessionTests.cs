/*
 * Checks that engine state shared across the process belongs to one headless host at a time.
 * Litter dirties the scene, time, tweens, input, preferences, device access and application flags,
 * then returns with its host still open. One test starts a second host over that mess and expects
 * default values; the other disposes the littered host and expects nothing current to remain. Both
 * read the state through statics such as Scene.Current and Manager.Instance, so the order in which
 * hosts are created and disposed is what is being tested.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// creating a host here replaces the static state another scene test would be using.
/// </summary>
[Collection("Scene")]
public sealed class HostSessionTests
{
    sealed class Manager : SingleInstance<Manager>
    {
        public bool Ended;
        protected override void OnDestroyed() => Ended = true;
    }

    /// <summary>Leaves something of every kind of engine state behind in a host that is never disposed.</summary>
    static (HeadlessHost host, Manager manager, Task wait) Litter()
    {
        var host = new HeadlessHost();
        var manager = new GameObject("Manager").AddComponent<Manager>();
        Widgets.Canvas("Old", 5, new Vector2(1280, 720));
        Tweens.To(() => 0f, _ => { }, 1f, 100f);
        // At 1000 seconds the wait is still pending after the three frames below, so the caller
        // receives an unfinished task.
        var wait = Wait.Seconds(1000);
        Time.timeScale = 0.5f;
        host.PressKey(Key.A, Key.LeftShift);
        host.RunFrames(3);
        PlayerPrefs.SetInt("Old", 1);
        Device.SetAllFilesAccess(true);
        FilePicker.Preferred = FilePicker.Kind.Zenity;
        Application.Quit();
        Application.SetFocus(false);
        return (host, manager, wait);
    }

    [Fact]
    public void A_new_host_ends_the_previous_one_and_starts_from_nothing()
    {
        var (old, oldManager, oldWait) = Litter();
        using var host = new HeadlessHost();

        Assert.True(old.Ended);
        Assert.True(oldManager.IsDestroyed && oldManager.Ended);
        Assert.Empty(old.Scene.Roots);
        Assert.Same(host.Scene, Scene.Current);
        Assert.Same(host, HostSession.Current);

        // A leftover Instance from the old host would make this manager count as a second one and
        // destroy itself, so its survival shows the slot was emptied.
        var manager = new GameObject("Manager").AddComponent<Manager>();
        Assert.False(manager.IsDestroyed);
        Assert.Same(manager, Manager.Instance);

        Assert.Equal(0, Time.frameCount);
        Assert.Equal(0f, Time.time);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Tweens.Count);
        // Looks only for the littered canvas by name, so canvases belonging to the new host do not
        // matter.
        Assert.DoesNotContain(Canvas.All, c => c.gameObject.name == "Old");
        Assert.Same(host.UI.Events, EventSystem.Current);
        Assert.False(Engine.Input.Input.Shift);
        Assert.False(Engine.Input.Input.GetKey(Key.A));
        Assert.False(PlayerPrefs.HasKey("Old"));
        Assert.False(Device.IsExternalStorageManager());
        Assert.Equal(FilePicker.Kind.Engine, FilePicker.Preferred);
        Assert.False(Application.QuitRequested);
        Assert.True(Application.isFocused);
        Assert.StartsWith(host.Root, AppPaths.DataDir);
        Assert.StartsWith(host.Root, PlayerPrefs.FilePath);

        // the old host's wait never fires in the new one's time
        host.Advance(2);
        Assert.False(oldWait.IsCompleted);
        // Disposing a host that has already been ended must leave its successor's session and
        // manager in place.
        old.Dispose();
        Assert.Same(host, HostSession.Current);
        Assert.Same(manager, Manager.Instance);
    }

    [Fact]
    public void Disposing_the_last_host_leaves_no_state_for_the_next()
    {
        var (old, _, _) = Litter();
        old.Dispose();
        Assert.Null(HostSession.Current);
        Assert.Null(Scene.Current);
        Assert.Null(Manager.Instance);
        Assert.Empty(Canvas.All);
        Assert.Equal(0, Tweens.Count);
        Assert.False(Application.QuitRequested);
        Assert.DoesNotContain(old.Root, AppPaths.ConfigDir);
    }
}
