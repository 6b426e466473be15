using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Camera;

/// <summary>
/// The level's camera controller: the rendering camera and a named set of virtual cameras, one of which
/// is switched on at a time; the camera brain on <see cref="main"/> then follows it.
/// </summary>
public sealed class CameraManager : Behaviour
{
    private static readonly EngineLocal<CameraManager?> Instances = new();

    /// <summary>The engine's one CameraManager (each engine has its own).</summary>
    public static CameraManager? instance { get => Instances.Value; set => Instances.Value = value; }


    /// <summary>A selectable virtual camera and the name it is selected by.</summary>
    public sealed class CameraInfo
    {
        public string name = "";
        public VirtualCamera? cam;
    }

    public Platform.Rendering.Camera? main;
    public List<CameraInfo> vcams = new();
    public string curVCamName = "";
    private VirtualCamera? curVCam;

    /// <summary>The virtual camera this controller switched on last, or none.</summary>
    public VirtualCamera? CurrentVirtualCamera => curVCam;

    public string CurVCamName
    {
        get => curVCamName;
        set
        {
            curVCamName = value;
            CameraInfo? found = null;
            foreach (var info in vcams)
                if (info != null && info.name == value) { found = info; break; }
            if (found == null) return;
            if (Alive(curVCam)) curVCam!.SceneObject.SetActive(false);
            curVCam = found.cam;
            if (Alive(curVCam)) curVCam!.SceneObject.SetActive(true);
        }
    }

    protected override void OnCreate()
    {
        instance = this;
        // the virtual cameras move the rendering camera only through a brain
        if (Alive(main) && main!.GetComponent<CameraBrain>() == null) main.SceneObject.AddComponent<CameraBrain>();
    }

    protected override void OnFirstFrame()
    {
        foreach (var info in vcams)
        {
            if (info == null) continue;
            if (info.name == curVCamName)
            {
                curVCam = info.cam;
                if (Alive(info.cam)) info.cam!.SceneObject.SetActive(true);
            }
            else if (Alive(info.cam)) info.cam!.SceneObject.SetActive(false);
        }
    }
}
