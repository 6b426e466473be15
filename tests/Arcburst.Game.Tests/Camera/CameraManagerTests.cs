/*
 * Tests how CameraManager switches its listed virtual cameras on and off, at the start and when a
 * name is selected. A test creates cameras with Rig.Cam, then calls Rig.Build, which lists them
 * under entry names and runs one frame so that the start camera is chosen. Afterwards it sets
 * CurVCamName and reads the objects' active flags and the current camera. Entry names are lower
 * case and object names capitalised, which keeps the two apart in the assertions.
 */
using System.Numerics;
using Arcburst.Game.Camera;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Tests.Camera;

public sealed class CameraManagerTests
{
    /// <summary>Counts how often its object is switched on.</summary>
    private sealed class EnableCounter : Behaviour
    {
        public int enables;
        protected internal override void OnEnable() => enables++;
    }

    private sealed class Rig
    {
        /// <summary>
        /// Initialisers run from top to bottom, so the scene exists before the main camera is
        /// created.
        /// </summary>
        public readonly RenderScene Scene = new();
        public readonly Platform.Rendering.Camera Main = RenderScene.Camera(Vector3.Zero, Vector3.Zero);
        public readonly Dictionary<string, VirtualCamera> Cams = new();
        public CameraManager Manager = null!;

        public VirtualCamera Cam(string objectName, float x)
        {
            var v = RenderScene.VirtualCamera(objectName, new Vector3(x, 0, 0), Vector3.Zero);
            // The counter sits on the camera's own object, so its OnEnable runs when that object
            // is switched on, which reveals an off-and-on that the final active flag would hide.
            v.SceneObject.AddComponent<EnableCounter>();
            Cams[objectName] = v;
            return v;
        }

        /// <summary>
        /// The cameras must have been made with Cam first: an unknown object name throws at the
        /// dictionary lookup. Entries keep the order given, which matters when two share a name.
        /// </summary>
        public void Build(string start, params (string name, string cam)[] entries)
        {
            var o = new SceneObject("Cameras");
            var m = new CameraManager { main = Main, curVCamName = start };
            foreach (var (name, cam) in entries) m.vcams.Add(new CameraManager.CameraInfo { name = name, cam = Cams[cam] });
            // The manager is filled in before it is added, so its start name and list are complete
            // by the time the component joins the object and the first frame runs.
            Manager = (CameraManager)o.AddComponent(m);
            Scene.Run(1);
        }

        public bool On(string cam) => Cams[cam].SceneObject.ActiveSelf;
    }

    [Fact]
    public void The_first_frame_switches_on_the_start_camera_only_and_the_brain_follows_it()
    {
        var rig = new Rig();
        rig.Cam("Wide", 1);
        rig.Cam("Close", 2);
        var outside = rig.Cam("Outside", 3);
        // This camera stays on throughout, so its low priority keeps it from competing with the
        // chosen one for the brain.
        outside.priority = -5;
        rig.Build("close", ("wide", "Wide"), ("close", "Close"));

        Assert.Same(rig.Manager, CameraManager.instance);
        Assert.False(rig.On("Wide"));
        Assert.True(rig.On("Close"));
        Assert.True(rig.On("Outside")); // not listed: never touched
        Assert.NotNull(rig.Main.GetComponent<CameraBrain>());
        // Build has already run the frame that picks the camera; after this one the main camera
        // must stand at x = 2, where Close was placed.
        rig.Scene.Run(1);
        Assert.Equal(2f, rig.Main.Transform.Position.X, 4);
    }

    [Fact]
    public void Selecting_by_name_switches_the_old_one_off_and_the_new_one_on()
    {
        var rig = new Rig();
        rig.Cam("Wide", 1);
        rig.Cam("Close", 2);
        rig.Build("wide", ("wide", "Wide"), ("close", "Close"));

        // No frame is run after the assignment: the setter itself must do the switching.
        rig.Manager.CurVCamName = "close";
        Assert.Equal("close", rig.Manager.CurVCamName);
        Assert.False(rig.On("Wide"));
        Assert.True(rig.On("Close"));
        Assert.Same(rig.Cams["Close"], rig.Manager.CurrentVirtualCamera);
    }

    [Fact]
    public void Selecting_the_current_camera_switches_it_off_and_on_again()
    {
        var rig = new Rig();
        rig.Cam("Wide", 1);
        rig.Build("wide", ("wide", "Wide"));
        // Read rather than assumed to be zero, since the start has already switched the camera on.
        // Reselecting must add exactly one; a setter that ignored an unchanged name would add
        // none.
        int before = rig.Cams["Wide"].GetComponent<EnableCounter>()!.enables;

        rig.Manager.CurVCamName = "wide";

        Assert.True(rig.On("Wide"));
        Assert.Equal(before + 1, rig.Cams["Wide"].GetComponent<EnableCounter>()!.enables);
    }

    [Fact]
    public void With_two_entries_of_one_name_the_start_activates_both_and_keeps_the_last_but_selection_takes_the_first()
    {
        var rig = new Rig();
        rig.Cam("First", 1);
        rig.Cam("Second", 2);
        rig.Cam("Other", 3);
        rig.Build("twin", ("twin", "First"), ("twin", "Second"), ("other", "Other"));
        Assert.True(rig.On("First") && rig.On("Second"));
        Assert.False(rig.On("Other"));
        Assert.Same(rig.Cams["Second"], rig.Manager.CurrentVirtualCamera);

        rig.Manager.CurVCamName = "other";
        // Coming back from another entry makes this a real change: the current camera was Second
        // after the start and must now be First, the earlier entry in the list.
        rig.Manager.CurVCamName = "twin";
        Assert.Same(rig.Cams["First"], rig.Manager.CurrentVirtualCamera);
        Assert.True(rig.On("First"));
        Assert.False(rig.On("Other"));
    }

    /// <summary>
    /// "Wide" is the name of the object while its entry is called "wide", so this row fails to
    /// match by case alone.
    /// </summary>
    [Theory]
    [InlineData("Wide")] // case matters
    [InlineData("missing")]
    [InlineData("")]
    public void A_name_without_an_entry_is_stored_and_changes_no_camera(string name)
    {
        var rig = new Rig();
        rig.Cam("Wide", 1);
        rig.Cam("Close", 2);
        rig.Build("wide", ("wide", "Wide"), ("close", "Close"));

        rig.Manager.CurVCamName = name;

        // Name and camera may disagree from here on: the name reads "missing", say, while the
        // current camera is still Wide.
        Assert.Equal(name, rig.Manager.CurVCamName);
        Assert.True(rig.On("Wide"));
        Assert.False(rig.On("Close"));
        Assert.Same(rig.Cams["Wide"], rig.Manager.CurrentVirtualCamera);
    }

    [Fact]
    public void A_start_name_without_an_entry_leaves_every_listed_camera_off()
    {
        var rig = new Rig();
        rig.Cam("Wide", 1);
        rig.Cam("Close", 2);
        rig.Build("nothing", ("wide", "Wide"), ("close", "Close"));
        Assert.False(rig.On("Wide") || rig.On("Close"));
        Assert.Null(rig.Manager.CurrentVirtualCamera);

        // Selection must also work when there is no current camera to switch off first.
        rig.Manager.CurVCamName = "close";
        Assert.True(rig.On("Close"));
    }
}
