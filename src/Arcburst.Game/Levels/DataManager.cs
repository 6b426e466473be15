using Arcburst.Platform.Core;

namespace Arcburst.Game.Levels;

/// <summary>
/// Holds the stage catalogue for the whole run: made on first use from the resource template
/// "SYS Data Manager" and kept across scene loads.
/// </summary>
public sealed class DataManager : Behaviour
{
    public const string ResourceName = "SYS Data Manager";

    public static DataManager? instance;

    public TemplateCategory? templateCategory;
    public GlobalData? globalData;

    static DataManager() => Engine.RegisterStaticReset(() => instance = null);

    /// <summary>The manager, made from the resource template when no live one exists; null (after an error line) when the template is missing or broken.</summary>
    public static DataManager? Instance
    {
        get
        {
            if (Alive(instance)) return instance;
            instance = null;
            var template = Resources.Load(ResourceName);
            if (template == null) return null; // the resource folder has logged why
            var engine = Engine.Current;
            var created = engine.Instantiate(template);
            var manager = created.GetComponent<DataManager>();
            if (manager == null)
            {
                Log.Error($"the resource '{ResourceName}' has no DataManager on its root object");
                engine.Destroy(created);
                return null;
            }
            engine.KeepAcrossScenes(created);
            instance = manager;
            return instance;
        }
    }

    public static TemplateCategory? TemplateCategory => Instance?.templateCategory;
    public static GlobalData? GlobalData => Instance?.globalData;
}
